using Raylib_cs;
using Shoal.Engine;

namespace Shoal.Desktop.Audio;

/// <summary>
/// One voice of <see cref="RaylibAudioBackend"/>: an audio stream fed from a <see cref="SampleFeeder"/>.
/// Its position is kept by the frame time, the way the silent backend keeps it, so that playing
/// and stopping behave the same with and without a device; the stream is fed a little ahead.
/// When a clip that does not loop ends, the blocks still queued are played out before the stream stops.
/// </summary>
internal sealed unsafe class RaylibVoice : IAudioVoice
{
    private readonly RaylibAudioBackend _owner;
    private readonly float[] _block;
    private AudioStream _stream;
    private bool _hasStream;
    private int _streamChannels;
    private int _streamRate;
    private SampleFeeder? _feeder;
    private AudioClip? _clip;
    private float _time;
    private float _volume = 1f;
    private bool _mute;
    private bool _loop;
    private int _drainBlocks;
    private bool _disposed;

    public RaylibVoice(RaylibAudioBackend owner)
    {
        _owner = owner;
        _block = new float[RaylibAudioBackend.BlockFrames * 2];
    }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Blocks handed to the device so far (for tests and diagnostics).</summary>
    public int BlocksFed { get; private set; }

    public float Time
    {
        get => _time;
        set
        {
            _time = _clip is null ? 0f : Math.Clamp(value, 0f, _clip.Length);
            _feeder?.Seek((long)(_time * (_clip?.Frequency ?? 0)));
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_feeder is not null)
            {
                _feeder.Loop = value;
            }
        }
    }

    public void Play(AudioClip clip, float startTime)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(_disposed, this);
        EnsureStream(clip.Channels, clip.Frequency);
        Raylib.StopAudioStream(_stream);
        _clip = clip;
        _feeder = new SampleFeeder(clip.Data, clip.Channels) { Loop = _loop };
        Time = startTime;
        IsPaused = false;
        IsPlaying = true;
        _drainBlocks = 0;
        ApplyVolume();

        // A stopped stream asks for both of its blocks: fill them before it starts.
        Feed();
        Raylib.PlayAudioStream(_stream);
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        _time = 0f;
        _drainBlocks = 0;
        if (_hasStream)
        {
            Raylib.StopAudioStream(_stream);
        }
    }

    public void Pause()
    {
        if (!IsPlaying)
        {
            return;
        }

        IsPaused = true;
        Raylib.PauseAudioStream(_stream);
    }

    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        Raylib.ResumeAudioStream(_stream);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Stop();
        if (_hasStream)
        {
            Raylib.UnloadAudioStream(_stream);
            _hasStream = false;
        }

        _owner.Forget(this);
    }

    /// <summary>Moves the position on by the frame time and keeps the stream fed.</summary>
    internal void Advance(float dt)
    {
        if (IsPlaying && !IsPaused && _clip is not null && dt > 0f)
        {
            var length = _clip.Length;
            _time += dt;
            if (_time >= length)
            {
                if (_loop && length > 0f)
                {
                    _time %= length;
                }
                else
                {
                    // The position says the clip is over; what is still queued plays out.
                    IsPlaying = false;
                    _time = 0f;
                    _drainBlocks = 2;
                }
            }
        }

        if (!_hasStream || IsPaused || (!IsPlaying && _drainBlocks == 0))
        {
            return;
        }

        Feed();
    }

    private void Feed()
    {
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            var samples = RaylibAudioBackend.BlockFrames * _streamChannels;
            var block = _block.AsSpan(0, samples);
            if (IsPlaying && _feeder is not null)
            {
                _feeder.Fill(block);
            }
            else
            {
                block.Clear();
                if (--_drainBlocks <= 0)
                {
                    _drainBlocks = 0;
                    Raylib.StopAudioStream(_stream);
                    return;
                }
            }

            fixed (float* data = block)
            {
                Raylib.UpdateAudioStream(_stream, data, RaylibAudioBackend.BlockFrames);
            }

            BlocksFed++;
        }
    }

    private void EnsureStream(int channels, int rate)
    {
        if (channels > 2)
        {
            throw new NotSupportedException($"Clips of {channels} channels cannot be played; mono and stereo can.");
        }

        if (_hasStream && _streamChannels == channels && _streamRate == rate)
        {
            return;
        }

        if (_hasStream)
        {
            Raylib.UnloadAudioStream(_stream);
        }

        _stream = Raylib.LoadAudioStream((uint)rate, 32, (uint)channels);
        _hasStream = Raylib.IsAudioStreamValid(_stream);
        if (!_hasStream)
        {
            throw new InvalidOperationException($"The audio device refused a stream of {channels} channels at {rate} Hz.");
        }

        _streamChannels = channels;
        _streamRate = rate;
        ApplyVolume();
    }

    private void ApplyVolume()
    {
        if (_hasStream)
        {
            Raylib.SetAudioStreamVolume(_stream, _mute ? 0f : _volume);
        }
    }
}
