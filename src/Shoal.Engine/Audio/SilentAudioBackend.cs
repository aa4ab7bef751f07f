/*
 * Keeps playback state by arithmetic alone, with no device behind it. CreateVoice adds each new
 * voice to a list, and Update passes the frame time to the listed voices, which move their own
 * positions and wrap or stop at the clip's end. Dispose stops a voice and takes it off that list,
 * so an undisposed voice stays listed.
 */
namespace Shoal.Engine;

/// <summary>
/// An audio backend that makes no sound but keeps every voice's position and playing state by
/// the clip's length and the frame time. Used headless and when no audio device opens.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<SilentVoice> _voices = new();

    /// <inheritdoc />
    public IAudioVoice CreateVoice()
    {
        var voice = new SilentVoice(this);
        _voices.Add(voice);
        return voice;
    }

    /// <inheritdoc />
    public void Update(float unscaledDeltaTime)
    {
        for (var i = 0; i < _voices.Count; i++)
        {
            _voices[i].Advance(unscaledDeltaTime);
        }
    }

    private void Forget(SilentVoice voice) => _voices.Remove(voice);

    private sealed class SilentVoice : IAudioVoice
    {
        private readonly SilentAudioBackend _owner;
        private AudioClip? _clip;
        private float _time;

        public SilentVoice(SilentAudioBackend owner) => _owner = owner;

        public bool IsPlaying { get; private set; }

        public bool IsPaused { get; private set; }

        public float Time
        {
            get => _time;
            // Without a clip there is no length to clamp to, so the position becomes 0; with a 3 s
            // clip, setting 5 gives 3.
            set => _time = _clip is null ? 0f : Math.Clamp(value, 0f, _clip.Length);
        }

        public float Volume { get; set; } = 1f;

        public bool Mute { get; set; }

        public bool Loop { get; set; }

        public void Play(AudioClip clip, float startTime)
        {
            _clip = clip ?? throw new ArgumentNullException(nameof(clip));
            // Needs _clip set first, because the Time setter clamps against its length.
            Time = startTime;
            IsPaused = false;
            IsPlaying = true;
        }

        public void Stop()
        {
            IsPlaying = false;
            IsPaused = false;
            _time = 0f;
        }

        public void Pause()
        {
            // Ignored on a stopped voice, so IsPaused is only true while IsPlaying is.
            if (IsPlaying) IsPaused = true;
        }

        public void Resume() => IsPaused = false;

        public void Advance(float dt)
        {
            if (!IsPlaying || IsPaused || _clip is null || dt <= 0f)
            {
                return;
            }

            var length = _clip.Length;
            _time += dt;
            if (_time < length)
            {
                return;
            }

            // A zero-length clip stops even when looping, since a remainder by 0 would make the
            // position NaN.
            if (Loop && length > 0f)
            {
                // Keeps the overshoot: a 2 s clip at 1.9 advanced by 0.3 reaches 2.2 and continues
                // from 0.2.
                _time %= length;
            }
            else
            {
                Stop();
            }
        }

        public void Dispose()
        {
            Stop();
            _owner.Forget(this);
        }
    }
}
