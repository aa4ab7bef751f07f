using Shoal.Engine;

namespace Shoal.Host.UI;

/// <summary>
/// The pop-up animation of a window, on the window's root: a list of <see cref="PopUpItem"/>s
/// that play together when the window opens (<see cref="StartPlay"/>) and closes
/// (<see cref="EndBack"/>). The window hands its callback to the item that ends last.
/// </summary>
public sealed class CViewPopUP : ScriptComponent
{
    /// <summary>The animations, in order; configured in the object template.</summary>
    [TemplateField("items")]
    public List<PopUpItem> Items = new();

    /// <summary>True while any item animates.</summary>
    public bool IsPlaying => Items.Any(i => i.IsPlaying);

    /// <summary>
    /// With <paramref name="index"/> -1: stops whatever plays and starts the opening animation of
    /// every item that plays on opening, calling <paramref name="callback"/> when the one that ends
    /// last has ended (at once when no item plays on opening). With the index of an item: plays
    /// that item alone and calls <paramref name="callback"/> when it completes. Any other index
    /// does nothing and the callback is never called.
    /// </summary>
    public void StartPlay(int index, Action? callback) =>
        Play(index, callback, opening: true);

    /// <summary>
    /// The same as <see cref="StartPlay"/> for the closing animation, over the items that play on
    /// closing; an item marked <see cref="PopUpItem.ReverseOnHide"/> runs backwards.
    /// </summary>
    public void EndBack(int index, Action? callback) =>
        Play(index, callback, opening: false);

    /// <summary>Stops every running item animation (their callbacks are dropped).</summary>
    public void StopAnimations()
    {
        foreach (var item in Items)
        {
            item?.Stop();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => StopAnimations();

    private static bool PlaysOn(PopUpItem item, bool opening) => opening
        ? item.PlayType is PopUpPlayType.OnlyStart or PopUpPlayType.StartAndEnd
        : item.PlayType is PopUpPlayType.OnlyEnd or PopUpPlayType.StartAndEnd;

    private void Play(int index, Action? callback, bool opening)
    {
        if (index != -1)
        {
            if (index >= 0 && index < Items.Count && Items[index] is { } single)
            {
                single.Play(backwards: !opening && single.ReverseOnHide, callback);
            }

            return;
        }

        // One direction at a time: an opening started during the closing (a revived window) must
        // not let the closing's callback close the window after all.
        StopAnimations();
        PopUpItem? last = null;
        foreach (var item in Items)
        {
            if (item is not null && PlaysOn(item, opening) && (last is null || item.EndTime >= last.EndTime))
            {
                last = item;
            }
        }

        if (last is null)
        {
            callback?.Invoke();
            return;
        }

        foreach (var item in Items)
        {
            if (item is not null && PlaysOn(item, opening))
            {
                item.Play(backwards: !opening && item.ReverseOnHide, ReferenceEquals(item, last) ? callback : null);
            }
        }
    }
}
