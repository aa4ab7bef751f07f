/*
 * Checks the audio backend that records voice actions instead of leaving them to be heard, both in
 * its event list and in a file of one JSON object a line. Voices are created from the backend,
 * clips come from the Clip helper, and time passes only through Update. The class has no parallel
 * mark, so it runs in the serial collection.
 */
using System.Text.Json;
using Shoal.Engine;

namespace Shoal.Engine.Tests.Audio;

public sealed class RecordingAudioBackendTests : IDisposable
{
    /// <summary>
    /// A random name keeps runs apart. The folder is not created here: the recording test relies on
    /// the backend to make it, "sub" included, and the other test never needs it, hence the check
    /// in Dispose.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "shoal-audio-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// One channel at 100 samples a second, so 0.1 s is 10 samples of silence.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 100)], 1, 100);

    [Fact]
    public void Every_voice_action_is_recorded_in_memory_and_in_the_file()
    {
        var path = Path.Combine(_folder, "sub", "sounds.jsonl");
        // The block disposes the backend before the file is read back below.
        using (var backend = new RecordingAudioBackend(path))
        {
            var music = backend.CreateVoice();
            var shot = backend.CreateVoice();
            music.Loop = true;
            music.Volume = 0.8f;
            music.Play(Clip("room_bgm", 2f), 0f);
            shot.Play(Clip("fire", 0.1f), 0f);
            backend.Update(0.05f);
            backend.Update(0.1f);       // the shot plays out
            music.Volume = 0f;          // music off
            music.Volume = 0f;          // no change, nothing written
            music.Mute = true;
            music.Pause();
            music.Pause();
            music.Resume();
            music.Stop();
            music.Stop();               // stopped already: nothing
            shot.Volume = 0.5f;         // not playing: nothing to hear

            var events = backend.Events;
            Assert.Equal(
                ["play room_bgm", "play fire", "end fire", "volume room_bgm", "mute room_bgm", "pause room_bgm", "resume room_bgm", "stop room_bgm"],
                events.Select(e => e.Action + " " + e.Clip));
            Assert.Equal((1, 0.8f, true), (events[0].Voice, events[0].Volume, events[0].Loop));
            Assert.Equal(2, events[1].Voice);
            // The shot lasts 0.1 s, so it survives the first update and ends in the second,
            // stamped with the time reached by then: 0.05 + 0.1.
            Assert.Equal(0.15, events[2].Seconds, 3);
            Assert.Equal(0f, events[3].Volume);
            Assert.Single(backend.Find("play", "FIRE"));
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(8, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("play", first.RootElement.GetProperty("action").GetString());
        Assert.Equal("room_bgm", first.RootElement.GetProperty("clip").GetString());
        Assert.True(first.RootElement.GetProperty("loop").GetBoolean());
    }

    [Fact]
    public void Memory_keeps_the_newest_events_within_its_bound()
    {
        using var backend = new RecordingAudioBackend();
        var voice = backend.CreateVoice();
        var clip = Clip("tick", 1f);
        // Ten plays more than fit, so the oldest entries must be dropped. Disposing the playing
        // voice then still records its stop as the newest.
        for (var i = 0; i < RecordingAudioBackend.MaxEvents + 10; i++)
        {
            voice.Play(clip, 0f);
        }

        Assert.Equal(RecordingAudioBackend.MaxEvents, backend.Events.Count);
        voice.Dispose();
        Assert.Equal("stop", backend.Events[^1].Action);
    }
}
