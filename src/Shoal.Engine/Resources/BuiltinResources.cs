namespace Shoal.Engine;

/// <summary>
/// Assets shipped in a folder beside the executable (<see cref="Root"/>), loaded by path without
/// extension ("UI/HotUpdateWnd", "Locales/en"). A typed <see cref="Load{T}"/> asks the loader
/// registered for T, which says which file extensions it reads: object templates (".prefab"),
/// text assets (any file) and raw bytes (any file) come built in; the UI toolkit and audio add
/// theirs (textures, sprites, clips, fonts) with <see cref="RegisterLoader{T}"/>. Loaded assets are
/// cached per path and type until <see cref="UnloadAll"/>. Main thread only.
/// </summary>
public static class BuiltinResources
{
    // The loaders and the cache of the shipped folder (which does not change while running) live in the engine's process object.
    private static Tables State => EngineProcess.Current.Get<Tables>();

    static BuiltinResources()
    {
        RegisterDefaultLoaders();
    }

    /// <summary>The folder the resources are read from; "BuiltinResources" beside the executable unless set.</summary>
    public static string Root
    {
        get => State.Root ?? Path.Combine(AppContext.BaseDirectory, "BuiltinResources");
        set
        {
            State.Root = value;
            State.Cache.Clear();
        }
    }

    /// <summary>Resolves template asset references by loading them from here.</summary>
    public static IAssetResolver Resolver => State.Resolver;

    /// <summary>
    /// Registers (or replaces) the loader of T: it reads files with one of <paramref name="extensions"/>
    /// (".png"; none means any file) and turns them into a T. A loader may throw for a damaged file.
    /// </summary>
    public static void RegisterLoader<T>(IEnumerable<string> extensions, Func<ResourceFile, T> load)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(extensions);
        ArgumentNullException.ThrowIfNull(load);
        var list = extensions.Select(e => e.StartsWith('.') ? e.ToLowerInvariant() : "." + e.ToLowerInvariant()).ToArray();
        State.Loaders[typeof(T)] = (list, file => load(file));
        foreach (var key in State.Cache.Keys.Where(k => k.Type == typeof(T)).ToList())
        {
            State.Cache.Remove(key);
        }
    }

    /// <summary>True when a loader for <paramref name="type"/> (or a base type of it) is registered.</summary>
    public static bool CanLoad(Type type) => FindLoader(type) is not null;

    /// <summary>The asset at <paramref name="path"/> as a T, or null when there is no such file.</summary>
    /// <exception cref="ArgumentException">The path is absolute or climbs out of the folder.</exception>
    /// <exception cref="InvalidOperationException">No loader is registered for T.</exception>
    public static T? Load<T>(string path)
        where T : class => (T?)Load(path, typeof(T));

    /// <summary>The asset at <paramref name="path"/> as a <paramref name="type"/>, or null when there is no such file.</summary>
    public static object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        var safe = CheckPath(path);
        if (State.Cache.TryGetValue((safe, type), out var cached))
        {
            return cached;
        }

        var (extensions, load) = FindLoader(type)
                                 ?? throw new InvalidOperationException($"No loader for {type.Name} is registered with BuiltinResources.");
        var fullPath = FindFile(safe, extensions);
        if (fullPath is null)
        {
            return null;
        }

        var asset = load(new ResourceFile(safe, fullPath));
        State.Cache[(safe, type)] = asset;
        return asset;
    }

    /// <summary>Forgets every cached asset (the next load reads the files again).</summary>
    public static void UnloadAll() => State.Cache.Clear();

    /// <summary>Puts the built-in loaders back and forgets the others (tests).</summary>
    internal static void ResetLoaders()
    {
        State.Loaders.Clear();
        State.Cache.Clear();
        RegisterDefaultLoaders();
    }

    private static void RegisterDefaultLoaders()
    {
        RegisterLoader<ObjectTemplate>([".prefab"], file => ObjectTemplate.Parse(file.ReadAllText(), file.Path));
        RegisterLoader<TextAsset>([], file => new TextAsset(file.Path, file.ReadAllBytes()));
        RegisterLoader<byte[]>([], file => file.ReadAllBytes());
        EngineAssetLoaders.Register();
    }

    private static (string[] Extensions, Func<ResourceFile, object> Load)? FindLoader(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (State.Loaders.TryGetValue(t, out var loader))
            {
                return loader;
            }
        }

        return null;
    }

    private static string CheckPath(string path)
    {
        var normal = path.Replace('\\', '/').Trim('/');
        if (normal.Length == 0 || Path.IsPathRooted(path) || normal.Contains(':'))
        {
            throw new ArgumentException($"\"{path}\" is not a resource path.", nameof(path));
        }

        foreach (var segment in normal.Split('/'))
        {
            if (segment is "" or "." or "..")
            {
                throw new ArgumentException($"\"{path}\" is not a resource path (empty, \".\" or \"..\" segments).", nameof(path));
            }
        }

        return normal;
    }

    private static string? FindFile(string path, string[] extensions)
    {
        var full = Path.Combine(Root, path);
        var anyExtension = extensions.Length == 0;
        if (File.Exists(full) && (anyExtension || extensions.Contains(Path.GetExtension(full).ToLowerInvariant())))
        {
            return full;
        }

        foreach (var extension in extensions)
        {
            if (File.Exists(full + extension))
            {
                return full + extension;
            }
        }

        if (!anyExtension)
        {
            return null;
        }

        var folder = Path.GetDirectoryName(full)!;
        var name = Path.GetFileName(full);
        if (!Directory.Exists(folder))
        {
            return null;
        }

        // Any extension: the first file (in name order, for a stable choice) named "<name>.<ext>".
        return Directory.EnumerateFiles(folder, name + ".*")
            .Where(f => Path.GetFileNameWithoutExtension(f) == name)
            .OrderBy(f => f, StringComparer.Ordinal)
            .FirstOrDefault();
    }

    private sealed class BuiltinAssetResolver : IAssetResolver
    {
        public object? Resolve(string assetName, Type type) => CanLoad(type) ? Load(assetName, type) : null;
    }

    /// <summary>The registered loaders, the loaded assets, the folder set and the resolver over them.</summary>
    private sealed class Tables
    {
        public Dictionary<Type, (string[] Extensions, Func<ResourceFile, object> Load)> Loaders { get; } = [];

        public Dictionary<(string Path, Type Type), object> Cache { get; } = [];

        public string? Root { get; set; }

        public IAssetResolver Resolver { get; } = new BuiltinAssetResolver();
    }
}
