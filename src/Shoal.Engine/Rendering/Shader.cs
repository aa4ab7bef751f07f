using System.Collections.Concurrent;

namespace Shoal.Engine;

/// <summary>
/// A named way of drawing, known to the renderer backend by its name. The engine only keeps the
/// names and the properties each shader declares; the backend maps a name to its real program.
/// <see cref="Find"/> gives null for a name nobody registered, so callers can fall back.
/// </summary>
public sealed class Shader
{
    /// <summary>The default shader of UI graphics.</summary>
    public const string UIDefaultName = "UI/Default";

    /// <summary>The default shader of sprite renderers.</summary>
    public const string SpriteDefaultName = "Sprites/Default";

    /// <summary>The greyscale UI shader (greyed-out windows).</summary>
    public const string UIGrayName = "Custom/UI-Gray";

    private readonly HashSet<int> _properties;

    static Shader()
    {
        Register(UIDefaultName, "_MainTex", "_Color");
        Register(SpriteDefaultName, "_MainTex", "_Color");
        Register(UIGrayName, "_MainTex", "_Color", "_Gray");
    }

    private Shader(string name, IEnumerable<string> properties)
    {
        Name = name;
        _properties = new HashSet<int>(properties.Select(PropertyToID));
    }

    /// <summary>The shader's name ("UI/Default").</summary>
    public string Name { get; }

    /// <summary>Makes a shader known (the backend and content do this for their own shaders); returns the registered one.</summary>
    public static Shader Register(string name, params string[] properties)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var shader = new Shader(name, properties);
        State.Registry[name] = shader;
        return shader;
    }

    /// <summary>The registered shader of that name, or null.</summary>
    public static Shader? Find(string name) => name is not null && State.Registry.TryGetValue(name, out var s) ? s : null;

    /// <summary>The process-wide id of a property name (stable for the whole run).</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return State.PropertyIds.GetOrAdd(name, static n =>
        {
            var id = State.NextPropertyId();
            State.PropertyNames[id] = n;
            return id;
        });
    }

    /// <summary>The name of a property id, or null for an id never handed out.</summary>
    public static string? PropertyName(int id) => State.PropertyNames.TryGetValue(id, out var n) ? n : null;

    /// <summary>True when the shader declares the property.</summary>
    public bool HasProperty(int propertyId) => _properties.Contains(propertyId);

    /// <inheritdoc />
    public override string ToString() => Name;

    // Shaders and property ids are the same for the whole process: they live in the engine's process object.
    private static Table State => EngineProcess.Current.Get<Table>();

    /// <summary>The registered shaders and the property ids handed out; any thread may register and ask.</summary>
    private sealed class Table
    {
        private int _lastPropertyId;

        public ConcurrentDictionary<string, Shader> Registry { get; } = new(StringComparer.Ordinal);

        public ConcurrentDictionary<string, int> PropertyIds { get; } = new(StringComparer.Ordinal);

        public ConcurrentDictionary<int, string> PropertyNames { get; } = new();

        public int NextPropertyId() => Interlocked.Increment(ref _lastPropertyId);
    }
}
