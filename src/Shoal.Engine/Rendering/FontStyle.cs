namespace Shoal.Engine;

/// <summary>The style a text is drawn in.</summary>
public enum FontStyle
{
    /// <summary>Regular.</summary>
    Normal = 0,

    /// <summary>Bold.</summary>
    Bold = 1,

    /// <summary>Italic.</summary>
    Italic = 2,

    /// <summary>Bold and italic.</summary>
    BoldAndItalic = 3,
}
