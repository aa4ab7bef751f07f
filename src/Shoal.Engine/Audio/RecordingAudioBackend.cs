using System.Text;
using System.Text.Json;

namespace Shoal.Engine;

/// <summary>
/// An audio backend that plays nothing and writes down what would have been played: every start,
/// stop, pause, resume, volume and mute change of every voice, and every clip that played out,
/// kept in memory (the last <see cref="MaxEvents"/>) and, when a file is given, appended to it as
/// one JSON object per line. Voices keep time like the silent backend's. For tests and for checking
/// a build's sound without a device.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>How many events the memory keeps; older ones are dropped (the file keeps all).</summary>
    public const int MaxEvents = 10_000;

    private readonly SilentAudioBackend _clock = new();
    private readonly Queue<AudioEvent> _events = new();
    private readonly List<RecordingVoice> _voices = new();
    private readonly StreamWriter? _file;
    private double _seconds;
    private int _nextVoice;

    /// <summary>A backend that keeps its record in memory, and appends it to <paramref name="path"/> when given.</summary>
    public RecordingAudioBackend(string? path = null)
    {
        if (path is not null)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            _file = new StreamWriter(path, append: false, new UTF8Encoding(false)) { AutoFlush = true };
        }
    }

    /// <summary>The events so far, oldest first (at most <see cref="MaxEvents"/>).</summary>
    public IReadOnlyList<AudioEvent> Events => _events.ToArray();

    /// <summary>The events of one action whose clip's name contains <paramref name="clip"/>.</summary>
    public IReadOnlyList<AudioEvent> Find(string action, string clip) =>
        _events.Where(e => e.Action == action && e.Clip.Contains(clip, StringComparison.OrdinalIgnoreCase)).ToArray();

    /// <summary>Forgets the events in memory.</summary>
    public void Clear() => _events.Clear();

    /// <inheritdoc />
    public IAudioVoice CreateVoice()
    {
        var voice = new RecordingVoice(this, _clock.CreateVoice(), ++_nextVoice);
        _voices.Add(voice);
        return voice;
    }

    /// <inheritdoc />
    public void Update(float unscaledDeltaTime)
    {
        if (unscaledDeltaTime > 0f)
        {
            _seconds += unscaledDeltaTime;
        }

        _clock.Update(unscaledDeltaTime);
        foreach (var voice in _voices.ToArray())
        {
            voice.NoticeEnd();
        }
    }

    /// <inheritdoc />
    public void Dispose() => _file?.Dispose();

    private void Write(RecordingVoice voice, string action)
    {
        var entry = new AudioEvent(_seconds, voice.Number, action, voice.ClipName, voice.Volume, voice.Mute, voice.Loop);
        _events.Enqueue(entry);
        while (_events.Count > MaxEvents)
        {
            _events.Dequeue();
        }

        if (_file is null)
        {
            return;
        }

        var line = new MemoryStream(128);
        using (var json = new Utf8JsonWriter(line))
        {
            json.WriteStartObject();
            json.WriteNumber("t", Math.Round(entry.Seconds, 3));
            json.WriteNumber("voice", entry.Voice);
            json.WriteString("action", entry.Action);
            json.WriteString("clip", entry.Clip);
            json.WriteNumber("volume", Math.Round(entry.Volume, 3));
            json.WriteBoolean("mute", entry.Mute);
            json.WriteBoolean("loop", entry.Loop);
            json.WriteEndObject();
        }

        _file.WriteLine(Encoding.UTF8.GetString(line.GetBuffer(), 0, (int)line.Length));
    }

    private void Forget(RecordingVoice voice) => _voices.Remove(voice);

    private sealed class RecordingVoice(RecordingAudioBackend owner, IAudioVoice clock, int number) : IAudioVoice
    {
        private bool _wasPlaying;

        public int Number => number;

        public string ClipName { get; private set; } = string.Empty;

        public bool IsPlaying => clock.IsPlaying;

        public bool IsPaused => clock.IsPaused;

        public float Time
        {
            get => clock.Time;
            set => clock.Time = value;
        }

        public float Volume
        {
            get => clock.Volume;
            set
            {
                if (clock.Volume.Equals(value))
                {
                    return;
                }

                clock.Volume = value;
                if (clock.IsPlaying)
                {
                    owner.Write(this, "volume");
                }
            }
        }

        public bool Mute
        {
            get => clock.Mute;
            set
            {
                if (clock.Mute == value)
                {
                    return;
                }

                clock.Mute = value;
                if (clock.IsPlaying)
                {
                    owner.Write(this, "mute");
                }
            }
        }

        public bool Loop
        {
            get => clock.Loop;
            set => clock.Loop = value;
        }

        public void Play(AudioClip clip, float startTime)
        {
            clock.Play(clip, startTime);
            ClipName = clip.Name ?? string.Empty;
            _wasPlaying = true;
            owner.Write(this, "play");
        }

        public void Stop()
        {
            var was = clock.IsPlaying;
            clock.Stop();
            _wasPlaying = false;
            if (was)
            {
                owner.Write(this, "stop");
            }
        }

        public void Pause()
        {
            if (clock.IsPlaying && !clock.IsPaused)
            {
                clock.Pause();
                owner.Write(this, "pause");
            }
        }

        public void Resume()
        {
            if (clock.IsPaused)
            {
                clock.Resume();
                owner.Write(this, "resume");
            }
        }

        public void NoticeEnd()
        {
            if (_wasPlaying && !clock.IsPlaying)
            {
                _wasPlaying = false;
                owner.Write(this, "end");
            }
        }

        public void Dispose()
        {
            Stop();
            clock.Dispose();
            owner.Forget(this);
        }
    }
}
