using System.Runtime.CompilerServices;
using Chase.Content.Build;

namespace Chase.Content.Audio;

/// <summary>
/// Synthesises the sounds and tunes of Sources/Sounds/sounds.json into WAV files under "Sound/". Each effect is
/// brought to the loudness of its kind, each tune to its own, measured the way the ear weighs sound (K-weighted,
/// 400 ms windows), never above <see cref="CeilingDb"/>.
/// </summary>
public static class SoundBuilder
{
    public const float CeilingDb = -1f;

    /// <summary>The crash, the longest drum sound.</summary>
    private const double LongestDrumSeconds = 1.4;

    public sealed record Clip(string Name, string AssetPath, byte[] Wav, float Volume, int Channel, bool Music, float Seconds);

    /// <summary>One instrument of a tune rendered alone, at the level it has in the finished tune.</summary>
    public sealed record Part(string Instrument, string Role, float[] Samples, int Rate, bool Loop);

    public static IReadOnlyList<Clip> Build(string dir)
    {
        var (src, file) = Load(dir);
        // Every clip has its own synthesisers (and noise seeds), so they are made side by side and come out the same each build.
        var clips = new Clip[src.sounds.Count + src.music.Count];
        SideBySide.For(clips.Length, i =>
        {
            if (i < src.sounds.Count)
            {
                var s = src.sounds[i];
                var samples = Effect(s, new Synth(src.rate, i + 1), file);
                Loudness.Normalise(samples, src.rate, s.loop, music: false, src.effectLevels[s.kind], CeilingDb);
                clips[i] = new Clip(s.name, $"{ContentLayout.SoundFolder}/{s.name}", WavFile.Mono16(samples, src.rate), s.volume, -1, false, samples.Length / (float)src.rate);
            }
            else
            {
                var m = src.music[i - src.sounds.Count];
                var (samples, _) = Tune(m, src.rate, i + 1, file, parts: false);
                clips[i] = new Clip(m.name, $"{ContentLayout.SoundFolder}/{m.name}", WavFile.Mono16(samples, src.rate), m.volume, m.channel, true, samples.Length / (float)src.rate);
            }
        });
        return clips;
    }

    /// <summary>Each tune's instruments rendered alone, scaled as in the finished tune: to measure the balance of the mix.</summary>
    public static IReadOnlyList<(string Tune, IReadOnlyList<Part> Parts)> MusicParts(string dir)
    {
        var (src, file) = Load(dir);
        var result = new (string, IReadOnlyList<Part>)[src.music.Count];
        SideBySide.For(src.music.Count, i => result[i] = (src.music[i].name, Tune(src.music[i], src.rate, src.sounds.Count + i + 1, file, parts: true).parts));
        return result;
    }

    private static (SoundSources src, string file) Load(string dir)
    {
        string file = Path.Combine(dir, "sounds.json");
        var src = JsonSource.Load<SoundSources>(file);
        if (src.rate is < 8000 or > 48000) throw new ContentException($"{file}: rate {src.rate} is out of range");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in src.sounds.Select(x => x.name).Concat(src.music.Select(x => x.name)))
        {
            if (!names.Add(n)) throw new ContentException($"{file}: the sound {n} is listed twice");
            if (!n.EndsWith(".wav", StringComparison.Ordinal)) throw new ContentException($"{file}: {n} must end in .wav");
        }
        foreach (var s in src.sounds)
            if (!src.effectLevels.ContainsKey(s.kind))
                throw new ContentException($"{file}: {s.name} is of kind \"{s.kind}\", which has no level in effectLevels ({string.Join(", ", src.effectLevels.Keys)})");
        foreach (var m in src.music)
        {
            if (m.channel is < -1 or > 3) throw new ContentException($"{file}: {m.name} has channel {m.channel}, not -1 to 3");
            foreach (var ins in m.instruments)
            {
                if (ins.shape is not ("pluck" or "hold")) throw new ContentException($"{file}: {m.name}: {ins.name} has shape \"{ins.shape}\", not pluck or hold");
                if (ins.role is not ("melody" or "bass" or "harmony" or "drums"))
                    throw new ContentException($"{file}: {m.name}: {ins.name} has role \"{ins.role}\", not melody, bass, harmony or drums");
            }
        }
        return (src, file);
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

    /// <summary>
    /// Renders each section once per instrument (side by side, each with its own seed) and adds it in wherever the
    /// form plays it, then brings the mix to the tune's loudness. A loop is exactly its bars long, note tails wrapping
    /// round to its start; a tune played once ends when its last notes have rung out.
    /// </summary>
    private static (float[] mix, IReadOnlyList<Part> parts) Tune(MusicRecipe m, int rate, int seed, string file, bool parts)
    {
        var form = Score.Form(m, file);
        double beat = 60.0 / m.tempo, bars = form.Sum(e => e.Beats) * beat;
        double tail = m.loop ? 0 : Math.Max(0, m.tail);
        double ring = Math.Max(Math.Max(tail, LongestDrumSeconds), m.instruments.Select(x => (double)x.release).DefaultIfEmpty(0).Max());
        int samples = (int)Math.Round((m.loop ? bars : bars + ring) * rate);
        // The last section of a tune played once is its own piece: its last notes ring on.
        string Key(int entry) => !m.loop && entry == form.Count - 1 ? "\u0000last" : form[entry].Section;
        var pieces = Enumerable.Range(0, form.Count).GroupBy(Key).Select(g => (key: g.Key, entry: g.First())).ToList();
        var rendered = new float[pieces.Count * m.instruments.Count][];
        SideBySide.For(rendered.Length, job =>
        {
            var (key, entry) = pieces[job / m.instruments.Count];
            int i = job % m.instruments.Count;
            rendered[job] = Piece(m.instruments[i], form[entry].Notes[i], form[entry].Beats * beat, beat, rate, seed * 1000 + job, last: key == "\u0000last", tail);
        });
        var stems = parts ? m.instruments.Select(_ => new float[samples]).ToArray() : null;
        var mix = new float[samples];
        for (int e = 0; e < form.Count; e++)
        {
            int piece = pieces.FindIndex(p => p.key == Key(e)), offset = (int)Math.Round(form[e].Start * beat * rate);
            for (int i = 0; i < m.instruments.Count; i++)
            {
                var r = rendered[piece * m.instruments.Count + i];
                AddAt(mix, r, offset, m.loop);
                if (stems != null) AddAt(stems[i], r, offset, m.loop);
            }
        }
        if (!m.loop) mix = TrimTail(mix, rate);
        // The stems are scaled by what the mix was (a tune never reaches the limiter: its peaks are far under the ceiling).
        float before = Loudness.Peak(mix);
        Loudness.Normalise(mix, rate, m.loop, music: true, m.lufs, CeilingDb);
        if (stems == null) return (mix, []);
        float gain = before > 0 ? Loudness.Peak(mix) / before : 1;
        var list = new List<Part>();
        for (int i = 0; i < stems.Length; i++)
        {
            var s = stems[i].AsSpan(0, mix.Length).ToArray();
            for (int j = 0; j < s.Length; j++) s[j] *= gain;
            list.Add(new Part(m.instruments[i].name, m.instruments[i].role, s, rate, m.loop));
        }
        return (mix, list);
    }

    /// <summary>One instrument's notes of one section, from the section's start, with room for the tails after it.</summary>
    private static float[] Piece(Instrument ins, List<ScoreNote> notes, double length, double beat, int rate, int seed, bool last, double tail)
    {
        // Notes never run past their section; their releases (and the longest drum, the crash) may.
        double room = Math.Max(Math.Max(ins.release, last ? tail : 0), LongestDrumSeconds) + 0.05;
        var buf = new float[(int)Math.Ceiling((length + room) * rate)];
        var synth = new Synth(rate, seed);
        foreach (var n in notes)
        {
            double start = n.Start * beat, dur = n.Beats * beat;
            // The last notes of a tune played once ring on instead of stopping with the last bar.
            double release = last && Math.Abs(start + dur - length) < 1e-6 ? Math.Max(ins.release, tail) : ins.release;
            if (ins.wave == "drums")
                foreach (var d in n.Drums) Drum(synth, buf, d, start, false, ins.gain);
            else
                foreach (var p in n.Pitches)
                    // The note sounds for its whole written length and its release follows it, so notes in a row join up.
                    synth.Render(buf, new Synth.Note(ins.wave, Synth.FromMidi(p), 0, start, dur + release, ins.attack, release,
                        ins.shape == "pluck", ins.gain, 0, 0, ins.vibratoHz, ins.vibratoDepth, ins.lowpass), false);
        }
        return buf;
    }

    /// <summary>Adds <paramref name="piece"/> into <paramref name="into"/> from <paramref name="offset"/>; past the end it wraps round (a loop) or stops.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddAt(float[] into, float[] piece, int offset, bool wrap)
    {
        int n = into.Length;
        for (int j = 0; j < piece.Length; j++)
        {
            int at = offset + j;
            if (at >= n)
            {
                if (!wrap) break;
                at %= n;
            }
            into[at] += piece[j];
        }
    }

    /// <summary>Cuts the silence after the last audible sample, ending on a short fade so the cut is not heard.</summary>
    private static float[] TrimTail(float[] s, int rate)
    {
        float floor = Loudness.Peak(s) * 0.001f;
        int last = s.Length - 1;
        while (last > 0 && MathF.Abs(s[last]) < floor) last--;
        int end = Math.Min(s.Length, last + 1 + rate / 100);
        var trimmed = s[..end];
        int fade = Math.Min(end, rate / 50);
        for (int i = 0; i < fade; i++) trimmed[end - 1 - i] *= i / (float)fade;
        return trimmed;
    }

    private static void Drum(Synth synth, float[] buf, string kind, double t, bool wrap, double gain)
    {
        switch (kind)
        {
            case "K":
                synth.Render(buf, new Synth.Note("sine", 120, 45, t, 0.22, 0.002, 0.05, true, gain * 1.4), wrap);
                // The beater's click, so the kick is heard on small speakers too.
                synth.Render(buf, new Synth.Note("triangle", 900, 300, t, 0.02, 0.001, 0.012, true, gain * 0.18), wrap);
                break;
            case "S":
                synth.Render(buf, new Synth.Note("noise", 1, 0, t, 0.16, 0.001, 0.06, true, gain * 0.5, Lowpass: 5000, Highpass: 900), wrap);
                synth.Render(buf, new Synth.Note("triangle", 210, 160, t, 0.09, 0.001, 0.04, true, gain * 0.5), wrap);
                break;
            case "H":
                synth.Render(buf, new Synth.Note("noise", 1, 0, t, 0.05, 0.001, 0.03, true, gain * 0.22, Highpass: 6000), wrap);
                break;
            case "O":
                synth.Render(buf, new Synth.Note("noise", 1, 0, t, 0.25, 0.001, 0.12, true, gain * 0.2, Highpass: 5000), wrap);
                break;
            case "C":
                synth.Render(buf, new Synth.Note("noise", 1, 0, t, LongestDrumSeconds, 0.001, 0.6, true, gain * 0.3, Lowpass: 9000, Highpass: 3000), wrap);
                break;
        }
    }
}
