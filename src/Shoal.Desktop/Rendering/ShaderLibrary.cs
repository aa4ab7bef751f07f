using Raylib_cs;

namespace Shoal.Desktop.Rendering;

/// <summary>
/// The GPU programs behind the engine's shader names. "Custom/UI-Gray" draws UI graphics in
/// shades of grey (a disabled button, a locked game's icon); every other name draws with the
/// window library's default program, which multiplies the texture by the vertex colour (the tint).
/// Needs the window's GL context: create it after the window opens, dispose it before it closes.
/// </summary>
public sealed class ShaderLibrary : IDisposable
{
    /// <summary>The name of the greyscale UI shader.</summary>
    public const string UiGray = "Custom/UI-Gray";

    // Same inputs as the default program; luminance by the Rec. 601 weights, alpha kept.
    private const string GrayFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 color = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float gray = dot(color.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(gray, gray, gray, color.a);
        }
        """;

    private readonly Dictionary<string, Shader> _byName = new(StringComparer.Ordinal);
    private bool _disposed;

    /// <summary>Compiles the built-in programs.</summary>
    public ShaderLibrary()
    {
        var gray = Raylib.LoadShaderFromMemory(null, GrayFragment);
        if (!Raylib.IsShaderValid(gray) || gray.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException($"The shader \"{UiGray}\" did not compile on this GL driver.");
        }

        _byName[UiGray] = gray;
    }

    /// <summary>The names with a program of their own.</summary>
    public IReadOnlyCollection<string> Names => _byName.Keys;

    /// <summary>The program of its own for <paramref name="shaderName"/>; false when the name draws with the default program.</summary>
    public bool TryGet(string? shaderName, out Shader shader)
    {
        shader = default;
        return shaderName is not null && _byName.TryGetValue(shaderName, out shader);
    }

    /// <summary>Releases the programs.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var shader in _byName.Values)
        {
            Raylib.UnloadShader(shader);
        }

        _byName.Clear();
    }
}
