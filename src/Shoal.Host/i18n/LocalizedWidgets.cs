using Shoal.Engine;

namespace Shoal.Host.I18n;

/// <summary>
/// The localized widgets that exist right now. Widgets add themselves when they are created and
/// remove themselves when destroyed; a language change refreshes the ones that are shown, without
/// walking the whole scene. The list belongs to the host process (<see cref="HostProcess"/>).
/// Main thread only.
/// </summary>
public static class LocalizedWidgets
{
    private static List<ILocalizedWidget> Widgets => HostProcess.Current.Get<ProcessState>().Widgets;

    /// <summary>How many widgets are registered.</summary>
    public static int Count => Widgets.Count;

    /// <summary>Registers a widget (once).</summary>
    public static void Add(ILocalizedWidget widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        if (!Widgets.Contains(widget))
        {
            Widgets.Add(widget);
        }
    }

    /// <summary>Forgets a widget.</summary>
    public static void Remove(ILocalizedWidget widget) => Widgets.Remove(widget);

    /// <summary>Refreshes every shown widget; a widget removed or added meanwhile is handled safely.</summary>
    public static void RefreshShown()
    {
        foreach (var widget in Widgets.ToArray())
        {
            if (widget.IsShown)
            {
                widget.RefreshLocalized();
            }
        }
    }

    /// <summary>The registered widgets as the host process holds them (<see cref="HostProcess"/>).</summary>
    internal sealed class ProcessState
    {
        internal List<ILocalizedWidget> Widgets { get; } = [];
    }
}
