using Shoal.Engine;

namespace Shoal.Host.UI.Widgets;

/// <summary>Switches of the game's shader keywords on materials: grey, and the atlas layouts.</summary>
public static class MaterialExtension
{
    /// <summary>The grey keyword.</summary>
    public const string GrayKeyword = "_GRAY";

    /// <summary>The split-alpha atlas keyword.</summary>
    public const string SplitAlphaKeyword = "_SPLITALPHA";

    /// <summary>The horizontal atlas keyword.</summary>
    public const string HorizontalKeyword = "_HORIZONTAL";

    /// <summary>The vertical atlas keyword.</summary>
    public const string VerticalKeyword = "_VERTICAL";

    /// <summary>Whether the material is greyed (false for none).</summary>
    public static bool IsGray(Material? mat) => mat is not null && mat.IsKeywordEnabled(GrayKeyword);

    /// <summary>Greys the material or restores it: the keyword "_GRAY" and the value "_Gray" (1 or 0). Nothing for none.</summary>
    public static void SetGray(Material? mat, bool isGray)
    {
        if (mat is null)
        {
            return;
        }

        if (isGray)
        {
            mat.EnableKeyword(GrayKeyword);
        }
        else
        {
            mat.DisableKeyword(GrayKeyword);
        }

        if (!S.hasNameID_Gray)
        {
            S.nameID_Gray = Shader.PropertyToID("_Gray");
            S.hasNameID_Gray = true;
        }

        mat.SetFloat(S.nameID_Gray, isGray ? 1f : 0f);
    }

    /// <summary>Turns the atlas layout keyword on: 1 split alpha, 2 horizontal, 3 vertical; other values do nothing. Never turns one off.</summary>
    public static void SetAtlasLayout(Material? mat, int layout)
    {
        if (mat is null)
        {
            return;
        }

        switch (layout)
        {
            case 1:
                mat.EnableKeyword(SplitAlphaKeyword);
                break;
            case 2:
                mat.EnableKeyword(HorizontalKeyword);
                break;
            case 3:
                mat.EnableKeyword(VerticalKeyword);
                break;
        }
    }

    private static ProcessState S => global::Shoal.Host.Process.HostProcess.Current.Get<ProcessState>();

    /// <summary>The state of <see cref="MaterialExtension"/> that the host process holds (<see cref="Shoal.Host.Process.HostProcess"/>).</summary>
    internal sealed class ProcessState
    {
        internal int nameID_Gray;
        internal bool hasNameID_Gray;
    }
}
