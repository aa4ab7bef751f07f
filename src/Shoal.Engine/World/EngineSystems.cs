using Shoal.Engine.Rendering;
using Shoal.Engine.Tweening;
using Shoal.Engine.UI;

namespace Shoal.Engine;

/// <summary>
/// The engine's per-frame systems plugged into a <see cref="FrameLoop"/> in one place: in the
/// input step the audio backend advances, the tweens advance, and the event system dispatches the
/// pointer and keys; the renderer builds the draw list; the physics step reports contacts. The
/// desktop and headless hosts call <see cref="Install"/> with their own device and backends.
/// </summary>
public sealed class EngineSystems : IInputSource
{
    private EngineSystems(IInputDevice device, FrameRenderer renderer, PhysicsWorld physics)
    {
        Device = device;
        Events = new EventSystem(device);
        Renderer = renderer;
        Physics = physics;
    }

    /// <summary>The installed systems, or null.</summary>
    public static EngineSystems? Current => EngineInstance.Current.Systems;

    /// <summary>The input device.</summary>
    public IInputDevice Device { get; }

    /// <summary>The UI event system.</summary>
    public EventSystem Events { get; }

    /// <summary>The renderer that builds the draw list.</summary>
    public FrameRenderer Renderer { get; }

    /// <summary>The 2D contact physics.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>
    /// Plugs the systems into <paramref name="loop"/>: the device becomes <see cref="Input.Device"/>,
    /// the audio backend <see cref="AudioOutput.Backend"/>, a fresh tween driver and event system are
    /// made, and the renderer hands each frame to <paramref name="backend"/> (none: headless).
    /// </summary>
    public static EngineSystems Install(FrameLoop loop, IInputDevice? device = null, IDrawListBackend? backend = null, IAudioBackend? audio = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        device ??= new ManualInputDevice { HasPointer = false };
        Input.Device = device;
        if (audio is not null)
        {
            AudioOutput.Backend = audio;
        }

        Tweens.Driver = new TweenDriver();
        var systems = new EngineSystems(device, new FrameRenderer { Backend = backend }, new PhysicsWorld());
        loop.Input = systems;
        loop.Renderer = systems.Renderer;
        loop.Physics = systems.Physics;
        loop.Engine.Systems = systems;
        return systems;
    }

    /// <inheritdoc />
    public void ProcessInput()
    {
        AudioOutput.Backend.Update(Time.UnscaledDeltaTime);
        Tweens.Driver.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        Events.ProcessInput();
    }
}
