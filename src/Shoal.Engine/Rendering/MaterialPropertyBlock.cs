using System.Numerics;

namespace Shoal.Engine;

/// <summary>
/// Shader values for one renderer on top of its material, without copying the material: many
/// renderers share one material and each shows its own colour, float or texture. A renderer takes
/// a copy of the block's values (<see cref="Renderer.SetPropertyBlock"/>); the draw list carries
/// that copy beside the shared material, and a value the block has wins over the material's.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Color> _colors = new();
    private readonly Dictionary<int, Vector4> _vectors = new();
    private readonly Dictionary<int, Texture2D?> _textures = new();

    /// <summary>True when the block holds no value.</summary>
    public bool IsEmpty => _floats.Count == 0 && _colors.Count == 0 && _vectors.Count == 0 && _textures.Count == 0;

    /// <summary>Grows with every change, so a backend can cache per block version.</summary>
    public int Version { get; private set; }

    /// <summary>Removes every value.</summary>
    public void Clear()
    {
        _floats.Clear();
        _colors.Clear();
        _vectors.Clear();
        _textures.Clear();
        Version++;
    }

    /// <summary>Sets a float value.</summary>
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    /// <summary>Sets a float value.</summary>
    public void SetFloat(int id, float value)
    {
        _floats[id] = value;
        Version++;
    }

    /// <summary>A float value, 0 when the block has none.</summary>
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    /// <summary>A float value, 0 when the block has none.</summary>
    public float GetFloat(int id) => _floats.TryGetValue(id, out var v) ? v : 0f;

    /// <summary>True when the block has a float of that name.</summary>
    public bool HasFloat(string name) => _floats.ContainsKey(Shader.PropertyToID(name));

    /// <summary>Sets a colour value.</summary>
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);

    /// <summary>Sets a colour value.</summary>
    public void SetColor(int id, Color value)
    {
        _colors[id] = value;
        Version++;
    }

    /// <summary>A colour value, clear black when the block has none.</summary>
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    /// <summary>A colour value, clear black when the block has none.</summary>
    public Color GetColor(int id) => _colors.TryGetValue(id, out var c) ? c : Color.Clear;

    /// <summary>True when the block has a colour of that name.</summary>
    public bool HasColor(string name) => _colors.ContainsKey(Shader.PropertyToID(name));

    /// <summary>Sets a four-component value.</summary>
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    /// <summary>Sets a four-component value.</summary>
    public void SetVector(int id, Vector4 value)
    {
        _vectors[id] = value;
        Version++;
    }

    /// <summary>A four-component value, zero when the block has none.</summary>
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    /// <summary>A four-component value, zero when the block has none.</summary>
    public Vector4 GetVector(int id) => _vectors.TryGetValue(id, out var v) ? v : Vector4.Zero;

    /// <summary>True when the block has a vector of that name.</summary>
    public bool HasVector(string name) => _vectors.ContainsKey(Shader.PropertyToID(name));

    /// <summary>Sets a texture value (null is a value too: no texture).</summary>
    public void SetTexture(string name, Texture2D? texture) => SetTexture(Shader.PropertyToID(name), texture);

    /// <summary>Sets a texture value (null is a value too: no texture).</summary>
    public void SetTexture(int id, Texture2D? texture)
    {
        _textures[id] = texture;
        Version++;
    }

    /// <summary>A texture value, null when the block has none.</summary>
    public Texture2D? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    /// <summary>A texture value, null when the block has none.</summary>
    public Texture2D? GetTexture(int id) => _textures.TryGetValue(id, out var t) ? t : null;

    /// <summary>True when the block has a texture of that name.</summary>
    public bool HasTexture(string name) => _textures.ContainsKey(Shader.PropertyToID(name));

    /// <summary>The colour of <paramref name="id"/>: the block's when it has one, else the material's (white "_Color" without either).</summary>
    public static Color ColorOf(MaterialPropertyBlock? block, Material? material, int id) =>
        block is not null && block._colors.TryGetValue(id, out var c) ? c
        : material is not null ? material.GetColor(id)
        : id == Material.ColorId ? Color.White : Color.Clear;

    /// <summary>The float of <paramref name="id"/>: the block's when it has one, else the material's (0 without either).</summary>
    public static float FloatOf(MaterialPropertyBlock? block, Material? material, int id) =>
        block is not null && block._floats.TryGetValue(id, out var f) ? f : material?.GetFloat(id) ?? 0f;

    /// <summary>
    /// The texture of <paramref name="id"/>: the block's when it has one, else <paramref name="own"/>
    /// (the drawn thing's own texture), else the material's.
    /// </summary>
    public static Texture2D? TextureOf(MaterialPropertyBlock? block, Texture2D? own, Material? material, int id) =>
        block is not null && block._textures.TryGetValue(id, out var t) ? t : own ?? material?.GetTexture(id);

    /// <summary>Copies every value of <paramref name="source"/> into this block, replacing what it held.</summary>
    public void CopyFrom(MaterialPropertyBlock source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this))
        {
            return;
        }

        _floats.Clear();
        _colors.Clear();
        _vectors.Clear();
        _textures.Clear();
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        Version++;
    }
}
