using System.Text;

namespace Shoal.Engine;

/// <summary>
/// The typed decoders of bundle assets. Each asset type says which file extensions it reads
/// (none: any file) and how the bytes become the asset; the engine's own types come built in
/// (object templates, pictures as textures and sprites, sounds, fonts, texts, raw bytes,
/// materials, skeletons, animator controllers) and other parts of the program add theirs with <see cref="RegisterLoader{T}"/>.
/// Decoders run on worker threads for asynchronous loads, so they must only build the asset from
/// the bytes.
/// </summary>
public sealed partial class AssetBundle
{
    private static Dictionary<Type, (string[] Extensions, Func<byte[], string, object> Decode)> Decoders => State.Decoders;

    static AssetBundle()
    {
        RegisterDefaultLoaders();
    }

    /// <summary>
    /// Registers (or replaces) how a T is decoded from an entry with one of <paramref name="extensions"/>
    /// (".png"; none means any entry). The decoder gets the entry's bytes and its full path; it may
    /// throw <see cref="InvalidDataException"/> for a damaged asset.
    /// </summary>
    public static void RegisterLoader<T>(IEnumerable<string> extensions, Func<byte[], string, T> decode)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(extensions);
        ArgumentNullException.ThrowIfNull(decode);
        var list = extensions.Select(e => e.StartsWith('.') ? e.ToLowerInvariant() : "." + e.ToLowerInvariant()).ToArray();
        Decoders[typeof(T)] = (list, (bytes, path) => decode(bytes, path));
    }

    /// <summary>True when assets of <paramref name="type"/> (or of a base type) can be loaded from bundles.</summary>
    public static bool CanLoad(Type type) => FindDecoder(type) is not null;

    private static Func<byte[], string, object>? FindDecoder(string path, Type type)
    {
        if (FindDecoder(type) is not { } decoder)
        {
            return null;
        }

        var extension = Path.GetExtension(path).ToLowerInvariant();
        return decoder.Extensions.Length == 0 || decoder.Extensions.Contains(extension) ? decoder.Decode : null;
    }

    private static (string[] Extensions, Func<byte[], string, object> Decode)? FindDecoder(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (Decoders.TryGetValue(t, out var decoder))
            {
                return decoder;
            }
        }

        return null;
    }

    // A skeleton file that breaks its format is a damaged asset like any other.
    private static Skeletons.SkeletonRig LoadSkeleton(byte[] bytes, string path)
    {
        try
        {
            return Skeletons.SkeletonRigReader.Read(bytes, path);
        }
        catch (Skeletons.SkeletonFormatException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    // So is a controller file that breaks its format.
    private static AnimatorController LoadController(byte[] bytes, string path)
    {
        try
        {
            return AnimatorControllerReader.Read(bytes, path);
        }
        catch (AnimatorControllerFormatException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    private static void RegisterDefaultLoaders()
    {
        RegisterLoader<ObjectTemplate>([".prefab"], (bytes, path) => ObjectTemplate.Parse(Utf8Text(bytes), path));
        RegisterLoader<TextAsset>([], (bytes, path) => new TextAsset(path, bytes));
        RegisterLoader<byte[]>([], (bytes, _) => bytes);
        RegisterLoader<Texture2D>(EngineAssetLoaders.ImageExtensions, EngineAssetLoaders.LoadTexture);
        RegisterLoader<Sprite>(EngineAssetLoaders.ImageExtensions, EngineAssetLoaders.LoadSprite);
        RegisterLoader<Skeletons.SkeletonRig>([".json"], LoadSkeleton);
        RegisterLoader<AnimatorController>([".json"], LoadController);
        RegisterLoader<AudioClip>(EngineAssetLoaders.AudioExtensions, EngineAssetLoaders.LoadAudioClip);
        RegisterLoader<Font>([.. EngineAssetLoaders.FontExtensions, ".ttc"], EngineAssetLoaders.LoadFont);
        RegisterLoader<Material>([".mat"], (bytes, path) => MaterialFile.Parse(Utf8Text(bytes), path));
    }

    private static string Utf8Text(byte[] bytes) =>
        new UTF8Encoding(false, true).GetString(bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes);
}
