namespace Shoal.Engine;

/// <summary>
/// The defaults drawing falls back on, one set per process (<see cref="EngineProcess"/>): the UI and
/// sprite materials, made on first use, and the font the backend sets once. Loops on several threads
/// (tests in parallel) draw with the same defaults, so each is made once even when they race: a
/// graphic keeps the material it drew with, and a second default made meanwhile would tell its
/// kept draw list from a fresh one.
/// </summary>
internal sealed class DrawDefaults
{
    private Material? _uiMaterial;
    private Material? _spriteMaterial;
    private Font? _font;

    /// <summary>The material of UI graphics that set none.</summary>
    public Material UIMaterial => Once(ref _uiMaterial, static () => new Material(Shader.Find(Shader.UIDefaultName)!));

    /// <summary>The material of sprite renderers that set none.</summary>
    public Material SpriteMaterial => Once(ref _spriteMaterial, static () => new Material(Shader.Find(Shader.SpriteDefaultName)!));

    /// <summary>The font of texts that set none: fixed-advance metrics until the backend sets a real font.</summary>
    public Font Font
    {
        get => Once(ref _font, static () => Font.CreateFixed("Default"));
        set => Volatile.Write(ref _font, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>The process's defaults.</summary>
    public static DrawDefaults Current => EngineProcess.Current.Get<DrawDefaults>();

    private static T Once<T>(ref T? field, Func<T> make)
        where T : class
    {
        if (Volatile.Read(ref field) is { } made)
        {
            return made;
        }

        var mine = make();
        return Interlocked.CompareExchange(ref field, mine, null) ?? mine;
    }
}
