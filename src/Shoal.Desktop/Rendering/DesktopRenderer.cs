using Raylib_cs;
using Shoal.Desktop.Platform;
using Shoal.Engine.Rendering;
using Color = Raylib_cs.Color;

namespace Shoal.Desktop.Rendering;

/// <summary>
/// The engine's draw-list backend in the window: draws each frame's draw list and presents it.
/// When a screenshot was asked for, the frame is also copied to memory before it is presented, so
/// that the last one can be saved whenever the run ends (after N frames, on quit, or when the
/// window is closed).
/// </summary>
public sealed class DesktopRenderer : IDrawListBackend, IDisposable
{
    private readonly RaylibWindow _window;
    private readonly DrawListRenderer _drawList;
    private readonly bool _keepFrames;
    private Image _lastFrame;
    private bool _hasFrame;

    /// <summary>Creates the renderer for <paramref name="window"/>; <paramref name="keepFrames"/> keeps a copy of the last frame.</summary>
    public DesktopRenderer(RaylibWindow window, DrawListRenderer drawList, bool keepFrames)
    {
        _window = window;
        _drawList = drawList;
        _keepFrames = keepFrames;
    }

    /// <summary>The colour behind everything.</summary>
    public Color Background { get; set; } = Color.Black;

    /// <summary>How many frames have been presented.</summary>
    public int FramesPresented { get; private set; }

    /// <summary>The draw-list renderer (its texture and glyph caches).</summary>
    public DrawListRenderer DrawLists => _drawList;

    /// <inheritdoc />
    public void Draw(DrawList frame)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        _drawList.Draw(frame, _window.Width, _window.Height);

        if (_keepFrames)
        {
            if (_hasFrame)
            {
                Raylib.UnloadImage(_lastFrame);
            }

            _lastFrame = Screenshot.Capture();
            _hasFrame = true;
        }

        // Presenting also polls the window's events: the next frame's input is read from them.
        Raylib.EndDrawing();
        FramesPresented++;
    }

    /// <summary>Writes the last presented frame to <paramref name="path"/> as PNG; false when no frame was drawn.</summary>
    public bool SaveLastFrame(string path)
    {
        if (!_hasFrame)
        {
            return false;
        }

        Screenshot.Save(_lastFrame, path);
        return true;
    }

    /// <summary>Releases the kept frame and the GPU caches.</summary>
    public void Dispose()
    {
        if (_hasFrame)
        {
            Raylib.UnloadImage(_lastFrame);
            _hasFrame = false;
        }

        _drawList.Dispose();
    }
}
