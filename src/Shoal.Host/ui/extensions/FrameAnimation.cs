using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.UI.Extensions;

/// <summary>
/// Frame-by-frame animation of the sprite drawn by the object's <see cref="SpriteRenderer"/> (the
/// world: fish, coins) or <see cref="Image"/> (the UI). The frames are a list of sprites, or the
/// cells of a sheet (a texture cut into a grid, left to right, top row first). It plays at
/// <see cref="FrameRate"/> frames a second, looping, once or back and forth; a pooled object
/// that is spawned again (enabled again) starts again from the first frame.
/// </summary>
public sealed class FrameAnimation : ScriptComponent
{
    private Sprite[] _frames = Array.Empty<Sprite>();
    private Sprite[]? _sheetFrames;
    private Texture2D? _sheet;
    private int _columns = 1;
    private int _rows = 1;
    private int _sheetFrameCount;
    private double _time;
    private int _shown = -1;
    private bool _finished;

    // The frames changed: the frame is shown again at the next update.
    private bool _stale;

    /// <summary>The frames in order (used when no <see cref="Sheet"/> is set).</summary>
    public Sprite[] Frames
    {
        get => _frames;
        set
        {
            _frames = value ?? Array.Empty<Sprite>();
            _stale = true;
        }
    }

    /// <summary>A texture cut into <see cref="Columns"/> × <see cref="Rows"/> frames; null uses <see cref="Frames"/>.</summary>
    public Texture2D? Sheet
    {
        get => _sheet;
        set
        {
            _sheet = value;
            _sheetFrames = null;
            _stale = true;
        }
    }

    /// <summary>Columns of the sheet.</summary>
    public int Columns
    {
        get => _columns;
        set
        {
            _columns = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A sheet has at least one column.");
            _sheetFrames = null;
            _stale = true;
        }
    }

    /// <summary>Rows of the sheet.</summary>
    public int Rows
    {
        get => _rows;
        set
        {
            _rows = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A sheet has at least one row.");
            _sheetFrames = null;
            _stale = true;
        }
    }

    /// <summary>How many cells of the sheet are frames (the last row may be short); 0: every cell.</summary>
    public int SheetFrameCount
    {
        get => _sheetFrameCount;
        set
        {
            _sheetFrameCount = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The frame count cannot be negative.");
            _sheetFrames = null;
            _stale = true;
        }
    }

    /// <summary>Pixels per world unit of the sheet's frames (world sprites).</summary>
    public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>Frames a second (above 0).</summary>
    public float FrameRate { get; set; } = 12f;

    /// <summary>What happens after the last frame.</summary>
    public FrameAnimationMode Mode { get; set; } = FrameAnimationMode.Loop;

    /// <summary>Starts from the first frame each time the component is enabled (a pooled object spawned again).</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Runs on unscaled time (keeps playing while the game is paused).</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>Called once when an animation played <see cref="FrameAnimationMode.Once"/> reaches its end.</summary>
    [TemplateIgnore]
    public Action? OnFinished { get; set; }

    /// <summary>True while the frames advance.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The index of the frame shown.</summary>
    public int FrameIndex => Math.Max(_shown, 0);

    /// <summary>Number of frames.</summary>
    public int FrameCount => CurrentFrames().Length;

    /// <summary>Seconds the animation has played since it started.</summary>
    public double PlayedTime => _time;

    /// <summary>
    /// Takes the frames from the loaded bundles: the sprites named by <paramref name="nameFormat"/>
    /// with the numbers <paramref name="first"/> to <paramref name="first"/> + <paramref name="count"/> - 1
    /// ("Assets/Games/FishGame/Textures/coin_{0:00}.png"), a folder of frames. A frame that is not
    /// there fails with its name, and the frames stay as they were.
    /// </summary>
    public void LoadFrames(string nameFormat, int first, int count)
    {
        ArgumentNullException.ThrowIfNull(nameFormat);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var frames = new Sprite[count];
        for (var i = 0; i < count; i++)
        {
            var name = string.Format(System.Globalization.CultureInfo.InvariantCulture, nameFormat, first + i);
            frames[i] = AssetBundleManager.LoadSprite(name)
                ?? throw new InvalidOperationException($"The frame \"{name}\" of \"{Name}\" is in no loaded bundle.");
        }

        Sheet = null;
        Frames = frames;
    }

    /// <summary>Plays on from where it stands (from the start after it finished).</summary>
    public void Play()
    {
        if (_finished)
        {
            Restart();
            return;
        }

        IsPlaying = true;
    }

    /// <summary>Stops on the frame shown.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Shows the first frame and plays from there.</summary>
    public void Restart()
    {
        _time = 0;
        _finished = false;
        IsPlaying = true;
        Show(true);
    }

    /// <summary>Stops and shows frame <paramref name="index"/> (clamped to the frames there are).</summary>
    public void GoToFrame(int index)
    {
        IsPlaying = false;
        var count = FrameCount;
        if (count == 0)
        {
            return;
        }

        index = Math.Clamp(index, 0, count - 1);
        _time = index / (double)FrameRate;
        _finished = false;
        Show(true);
    }

    /// <summary>The frame shown after <paramref name="seconds"/> of play, for a count of <paramref name="count"/> frames.</summary>
    public int FrameAt(double seconds, int count)
    {
        if (count <= 1)
        {
            return 0;
        }

        // Frame times are single precision: a step short of a whole number by a ten-thousandth of a
        // frame has been reached.
        var step = (long)Math.Floor((seconds * FrameRate) + 1e-4);
        return Mode switch
        {
            FrameAnimationMode.Once => (int)Math.Min(step, count - 1),
            FrameAnimationMode.PingPong => PingPong(step, count),
            _ => (int)(step % count),
        };
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (PlayOnEnable)
        {
            Restart();
        }
        else
        {
            Show(true);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!IsPlaying)
        {
            if (_stale)
            {
                Show(true);
            }

            return;
        }

        if (FrameRate <= 0f)
        {
            throw new InvalidOperationException($"The frame rate of \"{Name}\" must be above 0, not {FrameRate}.");
        }

        _time += IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Show(_stale);
        var count = FrameCount;
        if (Mode == FrameAnimationMode.Once && count > 0 && _time * FrameRate >= count - 1e-4 && !_finished)
        {
            _finished = true;
            IsPlaying = false;
            OnFinished?.Invoke();
        }
    }

    private static int PingPong(long step, int count)
    {
        var period = (2 * count) - 2;
        var k = (int)(step % period);
        return k < count ? k : period - k;
    }

    private void Show(bool force)
    {
        var frames = CurrentFrames();
        if (frames.Length == 0)
        {
            _shown = -1;
            return;
        }

        var index = FrameAt(_time, frames.Length);
        if (!force && index == _shown)
        {
            return;
        }

        _shown = index;
        _stale = false;
        var sprite = frames[index];
        if (GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.Sprite = sprite;
        }
        else if (GetComponent<Image>() is { } image)
        {
            image.Sprite = sprite;
        }
    }

    private Sprite[] CurrentFrames()
    {
        if (_sheet is null)
        {
            return _frames;
        }

        return _sheetFrames ??= CutSheet(_sheet);
    }

    private Sprite[] CutSheet(Texture2D sheet)
    {
        var cells = _columns * _rows;
        var count = _sheetFrameCount == 0 ? cells : Math.Min(_sheetFrameCount, cells);
        var width = sheet.Width / (float)_columns;
        var height = sheet.Height / (float)_rows;
        var frames = new Sprite[count];
        for (var i = 0; i < count; i++)
        {
            var column = i % _columns;
            var row = i / _columns;
            // Texture rows count from the bottom; the sheet's first row is its top one.
            var rect = new Rect(column * width, sheet.Height - ((row + 1) * height), width, height);
            frames[i] = Sprite.Create(sheet, rect, new System.Numerics.Vector2(0.5f, 0.5f), PixelsPerUnit, name: $"{sheet.Name}_{i}");
        }

        return frames;
    }
}
