namespace Shoal.Engine;

/// <summary>
/// The defaults drawing falls back on, one set per process (<see cref="EngineProcess"/>): the UI and
/// sprite materials, made on first use, and the font the backend sets once. Main thread, as drawing is.
/// </summary>
internal sealed class DrawDefaults
{
    /// <summary>The material of UI graphics that set none.</summary>
    public Material? UIMaterial { get; set; }

    /// <summary>The material of sprite renderers that set none.</summary>
    public Material? SpriteMaterial { get; set; }

    /// <summary>The font of texts that set none.</summary>
    public Font? Font { get; set; }

    /// <summary>The process's defaults.</summary>
    public static DrawDefaults Current => EngineProcess.Current.Get<DrawDefaults>();
}
