using Shoal.Engine;
using Shoal.Engine.Tweening;
using Shoal.Engine.UI;
using UIText = Shoal.Engine.UI.Text;

namespace Shoal.Desktop.Gallery;

/// <summary>
/// Runs the widget gallery: shows one page at a time under the title bar, moves between pages
/// with the bar's buttons or the arrow keys, and handles the back key (Escape): from a page it
/// goes back to the index, from the index it quits.
/// </summary>
public sealed class GalleryController : ScriptComponent
{
    private GalleryKit _kit = new();
    private IReadOnlyList<GalleryPage> _pages = [];
    private RectTransform? _area;
    private UIText? _title;
    private UIText? _counter;
    private RectTransform? _current;
    private Image? _background;

    /// <summary>The pages, the index first.</summary>
    public IReadOnlyList<GalleryPage> Pages => _pages;

    /// <summary>The page on screen.</summary>
    public int PageIndex { get; private set; } = -1;

    /// <summary>The page object on screen (its children are the page's demonstration).</summary>
    public RectTransform? CurrentPage => _current;

    /// <summary>How many times the back key was handled.</summary>
    public int BackPresses { get; private set; }

    /// <summary>The kit the pages were built with.</summary>
    public GalleryKit Kit => _kit;

    /// <summary>Raised after the back key was handled.</summary>
    public event Action? OnBack;

    internal void Initialize(IReadOnlyList<GalleryPage> pages, RectTransform area, UIText title, UIText counter, Image background)
    {
        _background = background;
        _pages = pages;
        _area = area;
        _title = title;
        _counter = counter;
    }

    /// <summary>Shows page <paramref name="index"/> (wrapping around), replacing the one on screen.</summary>
    public void Show(int index)
    {
        if (_pages.Count == 0 || _area is null)
        {
            return;
        }

        index = ((index % _pages.Count) + _pages.Count) % _pages.Count;
        if (_current is not null)
        {
            Tweens.Kill(_kit.TweenTarget);
            EngineObject.Destroy(_current.SceneObject);
            foreach (var owned in _kit.Owned)
            {
                EngineObject.Destroy(owned);
            }
        }

        _kit = new GalleryKit();
        PageIndex = index;
        var page = _pages[index];
        _current = _kit.Stretch("Page " + page.Title, _area);
        _background!.Enabled = !page.ShowsWorld;
        page.Build(_kit, _current);
        _title!.TextValue = page.Title + "  —  " + page.Description;
        _counter!.TextValue = $"{index + 1} / {_pages.Count}";
    }

    /// <summary>Shows the page named <paramref name="title"/> (case ignored); false when there is none.</summary>
    public bool Show(string title)
    {
        for (var i = 0; i < _pages.Count; i++)
        {
            if (string.Equals(_pages[i].Title, title, StringComparison.OrdinalIgnoreCase))
            {
                Show(i);
                return true;
            }
        }

        return false;
    }

    /// <summary>The next page.</summary>
    public void Next() => Show(PageIndex + 1);

    /// <summary>The previous page.</summary>
    public void Previous() => Show(PageIndex - 1);

    /// <summary>The back key: to the index from a page, quit from the index.</summary>
    public void Back()
    {
        BackPresses++;
        if (PageIndex > 0)
        {
            Show(0);
        }
        else
        {
            Application.Quit();
        }

        OnBack?.Invoke();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Shoal.Engine.Input.GetKeyDown(Key.Escape))
        {
            Back();
        }
        else if (Shoal.Engine.Input.GetKeyDown(Key.RightArrow) && EventSystem.Current?.CurrentSelected is null)
        {
            Next();
        }
        else if (Shoal.Engine.Input.GetKeyDown(Key.LeftArrow) && EventSystem.Current?.CurrentSelected is null)
        {
            Previous();
        }
    }
}
