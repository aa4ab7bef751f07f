using System.Collections.Immutable;

namespace Shoal.Engine;

/// <summary>
/// The built-in resource loaders of the engine's own asset types: textures and sprites from PNG
/// and JPEG files, audio clips from WAV and OGG files, fonts from TTF and OTF files. Each asset is
/// named by the file name without folder and extension and remembers the path it was loaded under.
/// </summary>
public static class EngineAssetLoaders
{
    /// <summary>Picture file extensions.</summary>
    public static readonly ImmutableArray<string> ImageExtensions = [".png", ".jpg", ".jpeg"];

    /// <summary>Sound file extensions.</summary>
    public static readonly ImmutableArray<string> AudioExtensions = [".wav", ".ogg"];

    /// <summary>Font file extensions.</summary>
    public static readonly ImmutableArray<string> FontExtensions = [".ttf", ".otf"];

    /// <summary>Registers the loaders with <see cref="BuiltinResources"/>.</summary>
    public static void Register()
    {
        BuiltinResources.RegisterLoader(ImageExtensions, file => LoadTexture(file.ReadAllBytes(), file.Path));
        BuiltinResources.RegisterLoader(ImageExtensions, file => LoadSprite(file.ReadAllBytes(), file.Path));
        BuiltinResources.RegisterLoader(AudioExtensions, file => LoadAudioClip(file.ReadAllBytes(), file.Path));
        BuiltinResources.RegisterLoader(FontExtensions, file => LoadFont(file.ReadAllBytes(), file.Path));
    }

    /// <summary>A texture from a picture file; bundles use this too.</summary>
    public static Texture2D LoadTexture(byte[] bytes, string assetName)
    {
        var texture = Texture2D.Decode(bytes, NameOf(assetName));
        texture.AssetName = assetName;
        return texture;
    }

    /// <summary>A sprite covering a whole picture file (centred pivot, 100 pixels per unit).</summary>
    public static Sprite LoadSprite(byte[] bytes, string assetName)
    {
        var sprite = Sprite.FromTexture(LoadTexture(bytes, assetName));
        sprite.Name = NameOf(assetName);
        sprite.AssetName = assetName;
        return sprite;
    }

    /// <summary>An audio clip from a WAV or OGG file.</summary>
    public static AudioClip LoadAudioClip(byte[] bytes, string assetName)
    {
        var clip = AudioClip.Decode(bytes, NameOf(assetName));
        clip.AssetName = assetName;
        return clip;
    }

    /// <summary>A font from a TTF or OTF file.</summary>
    public static Font LoadFont(byte[] bytes, string assetName)
    {
        var font = Font.FromFile(bytes, NameOf(assetName));
        font.AssetName = assetName;
        return font;
    }

    /// <summary>The file name without folder and extension ("Audios/Btn_Click.wav" → "Btn_Click").</summary>
    public static string NameOf(string path)
    {
        var slash = path.LastIndexOfAny(['/', '\\']);
        var name = slash >= 0 ? path[(slash + 1)..] : path;
        var dot = name.LastIndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }
}
