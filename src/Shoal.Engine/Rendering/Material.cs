using System.Numerics;

namespace Shoal.Engine;

/// <summary>
/// A shader with its settings: keywords switched on, and float, colour and texture properties.
/// Graphics and renderers carry one; the draw list hands it to the backend unchanged.
/// A material has a property when its shader declares it or a value was set on it.
/// </summary>
public sealed class Material : IAsset
{
    private string? _assetName;
    /// <summary>The property id of the main texture ("_MainTex").</summary>
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    /// <summary>The property id of the main colour ("_Color").</summary>
    public static readonly int ColorId = Shader.PropertyToID("_Color");

    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Color> _colors = new();
    private readonly Dictionary<int, Texture2D?> _textures = new();
    private readonly Dictionary<int, Vector2> _textureOffsets = new();
    private readonly Dictionary<int, Vector2> _textureScales = new();

    /// <summary>Creates a material drawing with a shader.</summary>
    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    /// <summary>Creates a copy of another material (same shader, keywords and values).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        _keywords.UnionWith(source._keywords);
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        foreach (var (k, v) in source._textureOffsets) _textureOffsets[k] = v;
        foreach (var (k, v) in source._textureScales) _textureScales[k] = v;
    }

    /// <summary>The name the asset was loaded under (its resource or bundle path); its name when made in code.</summary>
    public string AssetName
    {
        get => _assetName ?? Name;
        set => _assetName = value;
    }

    /// <summary>The material's name.</summary>
    public string Name { get; set; }

    /// <summary>The shader the material draws with.</summary>
    public Shader Shader { get; set; }

    /// <summary>Grows on every change, so a backend can cache per material version.</summary>
    public int Version { get; private set; }

    /// <summary>The keywords switched on, in no particular order.</summary>
    public IReadOnlyCollection<string> Keywords => _keywords;

    /// <summary>The main texture ("_MainTex").</summary>
    public Texture2D? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    /// <summary>The offset of the main texture's coordinates (scrolling textures move it).</summary>
    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTexId);
        set => SetTextureOffset(MainTexId, value);
    }

    /// <summary>The scale of the main texture's coordinates.</summary>
    public Vector2 MainTextureScale
    {
        get => _textureScales.TryGetValue(MainTexId, out var s) ? s : Vector2.One;
        set
        {
            _textureScales[MainTexId] = value;
            Version++;
        }
    }

    /// <summary>The main colour ("_Color"); white unless set.</summary>
    public Color Color
    {
        get => _colors.TryGetValue(ColorId, out var c) ? c : Color.White;
        set => SetColor(ColorId, value);
    }

    /// <summary>Switches a keyword on.</summary>
    public void EnableKeyword(string keyword)
    {
        if (_keywords.Add(keyword)) Version++;
    }

    /// <summary>Switches a keyword off.</summary>
    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword)) Version++;
    }

    /// <summary>True when the keyword is on.</summary>
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>True when the shader declares the property or a value was set.</summary>
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    /// <summary>True when the shader declares the property or a value was set.</summary>
    public bool HasProperty(int id) =>
        Shader.HasProperty(id) || _floats.ContainsKey(id) || _colors.ContainsKey(id) || _textures.ContainsKey(id);

    /// <summary>Sets a float property.</summary>
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    /// <summary>Sets a float property.</summary>
    public void SetFloat(int id, float value)
    {
        _floats[id] = value;
        Version++;
    }

    /// <summary>A float property, 0 when never set.</summary>
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    /// <summary>A float property, 0 when never set.</summary>
    public float GetFloat(int id) => _floats.TryGetValue(id, out var v) ? v : 0f;

    /// <summary>Sets a colour property.</summary>
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);

    /// <summary>Sets a colour property.</summary>
    public void SetColor(int id, Color value)
    {
        _colors[id] = value;
        Version++;
    }

    /// <summary>A colour property, clear black when never set (white for "_Color").</summary>
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    /// <summary>A colour property, clear black when never set (white for "_Color").</summary>
    public Color GetColor(int id) => _colors.TryGetValue(id, out var c) ? c : id == ColorId ? Color.White : Color.Clear;

    /// <summary>Sets a texture property.</summary>
    public void SetTexture(string name, Texture2D? texture) => SetTexture(Shader.PropertyToID(name), texture);

    /// <summary>Sets a texture property.</summary>
    public void SetTexture(int id, Texture2D? texture)
    {
        _textures[id] = texture;
        Version++;
    }

    /// <summary>A texture property, or null.</summary>
    public Texture2D? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    /// <summary>A texture property, or null.</summary>
    public Texture2D? GetTexture(int id) => _textures.TryGetValue(id, out var t) ? t : null;

    /// <summary>Sets the coordinate offset of a texture property.</summary>
    public void SetTextureOffset(string name, Vector2 offset) => SetTextureOffset(Shader.PropertyToID(name), offset);

    /// <summary>Sets the coordinate offset of a texture property.</summary>
    public void SetTextureOffset(int id, Vector2 offset)
    {
        _textureOffsets[id] = offset;
        Version++;
    }

    /// <summary>The coordinate offset of a texture property, zero unless set.</summary>
    public Vector2 GetTextureOffset(int id) => _textureOffsets.TryGetValue(id, out var o) ? o : Vector2.Zero;

    /// <inheritdoc />
    public override string ToString() => $"Material {Name} ({Shader.Name})";
}
