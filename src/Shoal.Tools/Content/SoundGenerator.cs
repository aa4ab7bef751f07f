/*
 * Builds a short sound effect from a JSON description and returns it as a complete WAV file in
 * memory. Parse checks the description and turns each entry into a Tone, with the defaults filled
 * in. Render sizes one buffer of doubles for the tone that ends last, lets each Tone add its
 * samples to it, and only then converts the mix to 16 bits behind a 44-byte header. Oscillator and
 * noise state live inside AddTo, so rendering twice gives equal bytes.
 */
using System.Buffers.Binary;
using System.Text.Json.Nodes;

namespace Shoal.Tools.Content;

/// <summary>
/// A WAV sound (16-bit mono PCM) synthesised from tones:
/// <c>{ "sampleRate": 22050, "tones": [ { "wave": "sine", "from": 880, "to": 660, "start": 0, "duration": 0.12, "volume": 0.5 } ] }</c>.
/// Waves: "sine", "square", "triangle", "saw", "noise". "to" sweeps the pitch linearly (default: no
/// sweep); "attack" and "release" (seconds) shape the loudness. Tones may overlap; they are mixed
/// and clipped. Noise comes from a fixed-seed generator, so the same description gives the same bytes.
/// </summary>
internal sealed class SoundGenerator : GeneratedAsset
{
    private readonly int _sampleRate;
    private readonly List<Tone> _tones;

    /// <summary>
    /// Private so that instances come from Parse, whose checks Render relies on: Max throws on an
    /// empty tone list.
    /// </summary>
    private SoundGenerator(int sampleRate, List<Tone> tones)
    {
        _sampleRate = sampleRate;
        _tones = tones;
    }

    public override IReadOnlyList<string> Extensions { get; } = [".wav"];

    public static SoundGenerator Parse(JsonObject obj, string where)
    {
        OnlyMembers(obj, where, "sampleRate", "tones");
        var sampleRate = (int)Number(obj, "sampleRate", where, 8000, 48000, 22050);
        if (obj["tones"] is not JsonArray list || list.Count == 0)
        {
            throw new ContentBuildException($"{where}: \"tones\" must be a non-empty list");
        }

        var tones = new List<Tone>();
        for (var i = 0; i < list.Count; i++)
        {
            var at = $"{where}, tone {i + 1}";
            if (list[i] is not JsonObject tone)
            {
                throw new ContentBuildException($"{at}: a tone must be a JSON object");
            }

            OnlyMembers(tone, at, "wave", "from", "to", "start", "duration", "volume", "attack", "release");
            var wave = Text(tone, "wave", at) ?? "sine";
            if (wave is not ("sine" or "square" or "triangle" or "saw" or "noise"))
            {
                throw new ContentBuildException($"{at}: unknown wave \"{wave}\" (sine, square, triangle, saw, noise)");
            }

            // Noise ignores pitch, so only it gets a default here. The result also serves as the
            // default of "to", which makes a missing "to" a constant pitch.
            var from = Number(tone, "from", at, 1, 20000, wave == "noise" ? 1 : null);
            tones.Add(new Tone(
                wave,
                from,
                Number(tone, "to", at, 1, 20000, from),
                Number(tone, "start", at, 0, 60, 0),
                Number(tone, "duration", at, 0.001, 60),
                Number(tone, "volume", at, 0, 1, 0.5),
                Number(tone, "attack", at, 0, 10, 0.005),
                Number(tone, "release", at, 0, 10, 0.02),
                i + 1));
        }

        // Start and duration may each be 60 on their own, so the sum needs its own check: start 40
        // with duration 30 ends at 70 and fails. This also bounds the buffer Render allocates.
        if (tones.Max(t => t.Start + t.Duration) > 60)
        {
            throw new ContentBuildException($"{where}: the sound lasts more than 60 seconds");
        }

        return new SoundGenerator(sampleRate, tones);
    }

    public override byte[] Render()
    {
        var length = (int)Math.Ceiling(_tones.Max(t => t.Start + t.Duration) * _sampleRate);
        var mix = new double[length];
        foreach (var tone in _tones)
        {
            tone.AddTo(mix, _sampleRate);
        }

        const int headerSize = 44;
        var wav = new byte[headerSize + length * 2];
        var span = wav.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out the first 8 bytes, the tag and this field itself.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], wav.Length - 8);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], _sampleRate);
        // Bytes per second: at 22050 samples of 2 bytes each, 44100.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], _sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], length * 2);
        for (var i = 0; i < length; i++)
        {
            // Clamping comes after all tones are summed and before the cast, because a sum beyond
            // 1 would not fit a short. Full scale maps to 32767 and -32767.
            var sample = (short)Math.Round(Math.Clamp(mix[i], -1, 1) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(headerSize + i * 2)..], sample);
        }

        return wav;
    }

    /// <summary>
    /// Times are in seconds and pitches in hertz. Seed is the tone's 1-based place in the list, so
    /// reordering noise tones can change the output.
    /// </summary>
    private sealed record Tone(string Wave, double From, double To, double Start, double Duration, double Volume, double Attack, double Release, int Seed)
    {
        public void AddTo(double[] mix, int sampleRate)
        {
            var first = (int)Math.Round(Start * sampleRate);
            var count = (int)Math.Round(Duration * sampleRate);
            var phase = 0.0;
            // The lowest bit is forced on because the shifts and XORs below would turn a zero
            // state into zero forever.
            var noise = (uint)(0x9E3779B9u * (uint)Seed) | 1u;
            // Start and duration are rounded separately, so a tone can end one sample past the
            // buffer: 1.5 and 9.5 samples round to 2 and 10, against a length of 11.
            for (var i = 0; i < count && first + i < mix.Length; i++)
            {
                var t = (double)i / sampleRate;
                var frequency = From + (To - From) * (t / Duration);
                // Phase is accumulated step by step, so the wave stays continuous while the
                // frequency sweeps. Keeping only the fraction holds it from 0 up to 1, one full
                // cycle.
                phase += frequency / sampleRate;
                phase -= Math.Floor(phase);
                double value;
                switch (Wave)
                {
                    case "square":
                        value = phase < 0.5 ? 1 : -1;
                        break;
                    case "triangle":
                        // Rises from -1 at phase 0 to 1 at 0.5, then falls back.
                        value = 1 - 4 * Math.Abs(phase - 0.5);
                        break;
                    case "saw":
                        value = 2 * phase - 1;
                        break;
                    case "noise":
                        noise ^= noise << 13;
                        noise ^= noise >> 17;
                        noise ^= noise << 5;
                        value = noise / (double)uint.MaxValue * 2 - 1;
                        break;
                    default:
                        value = Math.Sin(2 * Math.PI * phase);
                        break;
                }

                var envelope = 1.0;
                if (Attack > 0 && t < Attack)
                {
                    envelope = t / Attack;
                }

                var left = Duration - t;
                if (Release > 0 && left < Release)
                {
                    // Where attack and release overlap, the quieter one wins: a 0.01 s tone with
                    // the default 0.005 and 0.02 peaks at 0.4, 0.002 s in.
                    envelope = Math.Min(envelope, left / Release);
                }

                mix[first + i] += value * Volume * envelope;
            }
        }
    }
}
