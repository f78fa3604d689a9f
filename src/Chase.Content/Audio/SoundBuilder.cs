using System.Globalization;
using Chase.Content.Build;

namespace Chase.Content.Audio;

/// <summary>
/// Synthesises the sounds and tunes of Sources/Sounds/sounds.json into WAV files under "Sound/", each
/// brought to the same loudness: effects to <see cref="EffectRmsDb"/>, music to <see cref="MusicRmsDb"/>,
/// never above <see cref="CeilingDb"/>.
/// </summary>
public static class SoundBuilder
{
    public const float EffectRmsDb = -16f;
    public const float MusicRmsDb = -19f;
    public const float CeilingDb = -1f;

    public sealed record Clip(string Name, string AssetPath, byte[] Wav, float Volume, int Channel, bool Music, float Seconds);

    public static IReadOnlyList<Clip> Build(string dir)
    {
        string file = Path.Combine(dir, "sounds.json");
        var src = JsonSource.Load<SoundSources>(file);
        if (src.rate is < 8000 or > 48000) throw new ContentException($"{file}: rate {src.rate} is out of range");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in src.sounds.Select(x => x.name).Concat(src.music.Select(x => x.name)))
            if (!names.Add(n)) throw new ContentException($"{file}: the sound {n} is listed twice");
        foreach (var m in src.music)
            if (m.channel is < -1 or > 3) throw new ContentException($"{file}: {m.name} has channel {m.channel}, not -1 to 3");
        // Every clip has its own synthesiser (and noise seed), so they are made side by side and come out the same each build.
        var clips = new Clip[src.sounds.Count + src.music.Count];
        SideBySide.For(clips.Length, i =>
        {
            var synth = new Synth(src.rate, i + 1);
            if (i < src.sounds.Count)
            {
                var s = src.sounds[i];
                var samples = Effect(s, synth, file);
                Loudness.Normalise(samples, src.rate, EffectRmsDb, CeilingDb);
                clips[i] = new Clip(s.name, $"{ContentLayout.SoundFolder}/{s.name}", WavFile.Mono16(samples, src.rate), s.volume, -1, false, samples.Length / (float)src.rate);
            }
            else
            {
                var m = src.music[i - src.sounds.Count];
                var samples = Tune(m, synth, file);
                Loudness.Normalise(samples, src.rate, MusicRmsDb, CeilingDb);
                clips[i] = new Clip(m.name, $"{ContentLayout.SoundFolder}/{m.name}", WavFile.Mono16(samples, src.rate), m.volume, m.channel, true, samples.Length / (float)src.rate);
            }
        });
        foreach (var c in clips)
            if (!c.Name.EndsWith(".wav", StringComparison.Ordinal)) throw new ContentException($"{file}: {c.Name} must end in .wav");
        return clips;
    }

    private static float[] Effect(SoundRecipe s, Synth synth, string file)
    {
        if (s.voices.Count == 0) throw new ContentException($"{file}: {s.name} has no voices");
        float end = s.voices.Max(v => v.at + v.dur);
        float length = s.length > 0 ? s.length : end + 0.02f;
        if (s.loop && end > length + 1e-4f) throw new ContentException($"{file}: {s.name} loops every {length} s but a voice lasts until {end} s");
        var buf = new float[(int)Math.Round(length * synth.Rate)];
        foreach (var v in s.voices)
        {
            double f0 = Synth.Frequency(v.f0), f1 = v.f1 == null ? f0 : Synth.Frequency(v.f1);
            synth.Render(buf, new Synth.Note(v.wave, f0, f1, v.at, v.dur, v.attack, v.release, v.shape == "decay", v.gain,
                v.fmRatio, v.fmIndex, v.vibratoHz, v.vibratoDepth, v.lowpass, v.lowpass1, v.highpass), wrap: s.loop);
        }
        return buf;
    }

    private static float[] Tune(MusicRecipe m, Synth synth, string file)
    {
        if (m.beats <= 0 || m.tempo <= 0) throw new ContentException($"{file}: {m.name} needs beats and tempo");
        double beat = 60.0 / m.tempo;
        double length = m.beats * beat + (m.loop ? 0 : 1.5);
        var buf = new float[(int)Math.Round(length * synth.Rate)];
        foreach (var track in m.tracks)
        {
            var notes = Parse(track.notes, file, m.name);
            double total = notes.Sum(n => n.beats) * Math.Max(1, track.repeat);
            if (Math.Abs(total - m.beats) > 1e-6) throw new ContentException($"{file}: {m.name}: a track lasts {total} beats, the tune {m.beats}");
            double t = 0;
            for (int r = 0; r < Math.Max(1, track.repeat); r++)
                foreach (var (pitches, beats) in notes)
                {
                    double dur = beats * beat;
                    foreach (var p in pitches)
                    {
                        if (track.wave == "drums") Drum(synth, buf, p, t, m.loop, track.gain);
                        else
                            synth.Render(buf, new Synth.Note(track.wave, Synth.Frequency(p), 0, t, track.shape == "pluck" ? Math.Max(dur, 0.25) : dur * 0.98,
                                track.attack, track.release, track.shape == "pluck", track.gain, 0, 0, track.vibratoHz, track.vibratoDepth, track.lowpass), m.loop);
                    }
                    t += dur;
                }
        }
        return buf;
    }

    private static void Drum(Synth synth, float[] buf, string kind, double t, bool wrap, double gain)
    {
        switch (kind)
        {
            case "K":
                synth.Render(buf, new Synth.Note("sine", 120, 45, t, 0.22, 0.002, 0.05, true, gain * 1.4), wrap);
                break;
            case "S":
                synth.Render(buf, new Synth.Note("noise", 1, 0, t, 0.16, 0.001, 0.06, true, gain * 0.5, Lowpass: 5000, Highpass: 900), wrap);
                synth.Render(buf, new Synth.Note("triangle", 210, 160, t, 0.09, 0.001, 0.04, true, gain * 0.5), wrap);
                break;
            case "H":
                synth.Render(buf, new Synth.Note("noise", 1, 0, t, 0.05, 0.001, 0.03, true, gain * 0.22, Highpass: 6000), wrap);
                break;
            default:
                throw new ContentException($"unknown drum \"{kind}\" (K, S or H)");
        }
    }

    /// <summary>"C5:1 C4+E4:2 R:0.5 | …" → (pitches, beats) in order; a rest has no pitches.</summary>
    private static List<(string[] pitches, double beats)> Parse(string notes, string file, string tune)
    {
        var list = new List<(string[], double)>();
        foreach (var token in notes.Split((char[])[' ', '\n', '\t', '|'], StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = token.LastIndexOf(':');
            if (colon <= 0 || !double.TryParse(token.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double beats) || beats <= 0)
                throw new ContentException($"{file}: {tune}: \"{token}\" is not note:beats");
            string pitch = token[..colon];
            list.Add((pitch == "R" ? Array.Empty<string>() : pitch.Split('+'), beats));
        }
        return list;
    }
}
