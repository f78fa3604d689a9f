/*
 * Measures the clips in the built sound bundle, then renders and times the tunes from their
 * sources. Run settles the two inputs, analyses each WAV entry of the zip, prints one row per clip
 * and then the summaries. Kinds supplies what the audio itself can't tell: whether a clip is music
 * and whether it loops. Balance and BuildTime work from the sources folder and not from the
 * bundle, so the two halves agree only when the bundle was built from those sources. Exit codes
 * are 2 for an unknown argument, 1 for a missing input and 0 otherwise, even when a caught error
 * cuts the balance or the build timing short.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using Chase.Content.Audio;

namespace Chase.Bench.Sound;

/// <summary>
/// Measures the built clips the way a listener would judge them: loudness of every clip and the spread of the
/// effects, dropouts in the tunes, loop lengths and seams, clipping, energy above 200 Hz, the melody against the
/// bass, and the time the sound step of the content build takes.
///   sound [--bundle &lt;sound.bundle&gt;] [--sources &lt;Sources folder&gt;] [--builds N]
/// </summary>
public static class SoundReport
{
    public static int Run(string[] args)
    {
        string? bundle = null, sources = null;
        int builds = 3;
        for (int i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so the value is not read again as an option: with
            // "--builds 5" at i = 0 it returns "5" and leaves i at 1. When no value follows, i has
            // not moved yet and the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--bundle": bundle = Next(); break;
                case "--sources": sources = Next(); break;
                case "--builds": builds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine("unknown argument " + args[i] + "; usage: sound [--bundle <sound.bundle>] [--sources <Sources folder>] [--builds N]");
                    return 2;
            }
        }
        bundle ??= Path.Combine(AppContext.BaseDirectory, "assets", "res", "sound.bundle");
        sources ??= FindSources();
        if (!File.Exists(bundle)) { Console.Error.WriteLine("no sound bundle at " + bundle + " (build the bench first, or give --bundle)"); return 1; }
        if (sources == null || !File.Exists(Path.Combine(sources, "Sounds", "sounds.json")))
        {
            Console.Error.WriteLine("no sources found (give --sources <src/Chase.Content/Sources>)");
            return 1;
        }
        // The keys must equal the file names of the bundle's entries, case included, for the
        // lookup below to find them.
        var kinds = Kinds(Path.Combine(sources, "Sounds", "sounds.json"));

        var reports = new List<(ClipReport r, ClipKind k)>();
        // Ordinal order keeps the rows in the same place from run to run, whatever order the zip
        // stores its entries in.
        using (var zip = ZipFile.OpenRead(bundle))
            foreach (var e in zip.Entries.OrderBy(e => e.FullName, StringComparer.Ordinal))
            {
                using var ms = new MemoryStream();
                using (var st = e.Open()) st.CopyTo(ms);
                var wav = ClipAnalysis.ReadWav(ms.ToArray());
                string name = Path.GetFileName(e.FullName);
                if (wav == null) { Console.WriteLine($"{name}: not a 16-bit PCM WAV file"); continue; }
                // A clip that the sources don't list is still measured: as an effect that doesn't
                // loop, of kind "?".
                var kind = kinds.GetValueOrDefault(name, new ClipKind(false, false, "?"));
                reports.Add((ClipAnalysis.Analyse(name, wav.Value.samples, wav.Value.rate, kind.Music, kind.Loop), kind));
            }

        Console.WriteLine($"{"clip",-28} {"kind",-9} {"s",6} {"LUFS",6} {"peak",6} {"clip",4} {"drop",4} {"long",5} {">200",5} {"spkr",5} {"seam",5} {"tail",5}");
        // Music shows "music" in place of its kind, and a clip without a seam ratio shows "-".
        foreach (var (r, k) in reports)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Name,-28} {(k.Music ? "music" : k.Kind),-9} {r.Seconds,6:0.00} {r.Lufs,6:0.0} {r.PeakDb,6:0.0} {r.Clipped,4} {r.Dropouts,4} {r.LongestDropoutMs,5:0} {r.ShareAbove200Hz * 100,4:0}% {r.SmallSpeakerLossLu,5:0.0} {(r.SeamJumpRatio is { } j ? j.ToString("0.00", CultureInfo.InvariantCulture) : "-"),5} {r.TrailingSilence,5:0.00}"));
        Console.WriteLine("columns: LUFS = loudest 400 ms window (effects) or gated mean (music), K-weighted; clip = samples at full scale;");
        Console.WriteLine("  drop = dropouts (>= 10 ms, 40 dB under the clip's level) and the longest in ms; >200 = energy above 200 Hz;");
        Console.WriteLine("  spkr = LU lost through a 200 Hz high-pass; seam = loop jump over the 99th percentile step; tail = trailing silence in s");

        var effects = reports.Where(x => !x.k.Music).Select(x => x.r).ToList();
        // MaxBy and MinBy give null for an empty list of clips, so a bundle with only music skips
        // this block.
        if (effects.Count > 0)
        {
            var loudest = effects.MaxBy(r => r.Lufs)!;
            var quietest = effects.MinBy(r => r.Lufs)!;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"effects: loudness spread {loudest.Lufs - quietest.Lufs:0.0} LU ({quietest.Name} {quietest.Lufs:0.0} to {loudest.Name} {loudest.Lufs:0.0} LUFS)"));
            foreach (var g in reports.Where(x => !x.k.Music).GroupBy(x => x.k.Kind))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  kind {g.Key}: {g.Count()} clips, {g.Min(x => x.r.Lufs):0.0} to {g.Max(x => x.r.Lufs):0.0} LUFS"));
        }
        foreach (var (r, k) in reports.Where(x => x.k.Music))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"tune {r.Name}: {r.Seconds:0.0} s{(k.Loop ? " loop" : " once")}, {r.Dropouts} dropouts, {r.Clipped} clipped samples, {r.SmallSpeakerLossLu:0.0} LU lost on a small speaker"));

        Balance(sources);
        BuildTime(sources, builds);
        return 0;
    }

    /// <summary>
    /// Music comes from the list an item stands in, not from its Kind, which only labels and groups
    /// the effects.
    /// </summary>
    private sealed record ClipKind(bool Music, bool Loop, string Kind);

    /// <summary>Which clips are music and which loop, read from the sources without the builder's schema.</summary>
    private static Dictionary<string, ClipKind> Kinds(string file)
    {
        var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var kinds = new Dictionary<string, ClipKind>(StringComparer.Ordinal);
        // A list missing from the file is skipped. Music is read last, so a name found in both
        // lists ends up as music.
        foreach (var (list, music) in new[] { ("sounds", false), ("music", true) })
            if (doc.RootElement.TryGetProperty(list, out var items))
                foreach (var item in items.EnumerateArray())
                {
                    // Without an explicit "loop", tunes loop and effects play once.
                    bool loop = item.TryGetProperty("loop", out var l) ? l.GetBoolean() : music;
                    // An absent kind means "effect", while one written as null becomes "?".
                    string kind = item.TryGetProperty("kind", out var kd) ? kd.GetString() ?? "?" : "effect";
                    kinds[item.GetProperty("name").GetString()!] = new ClipKind(music, loop, kind);
                }
        return kinds;
    }

    /// <summary>The melody and the bass of each tune rendered alone, at the levels they have in the mix.</summary>
    private static void Balance(string sources)
    {
        // A content error, or a tune without exactly one recipe of its name (Single throws), ends
        // the balance for the remaining tunes too. Only the message is printed, and Run goes on to
        // time the build.
        try
        {
            var recipes = Chase.Content.Build.JsonSource.Load<SoundSources>(Path.Combine(sources, "Sounds", "sounds.json")).music;
            foreach (var (tune, parts) in SoundBuilder.MusicParts(Path.Combine(sources, "Sounds")))
            {
                Sections(recipes.Single(r => r.name == tune), parts);
                var levels = parts.Select(p => (p.Instrument, p.Role, Lufs: Loudness.IntegratedLufs(p.Samples, p.Rate, p.Loop))).ToList();
                string text = string.Join(", ", levels.Select(l => string.Create(CultureInfo.InvariantCulture, $"{l.Instrument} ({l.Role}) {l.Lufs:0.0}")));
                // The loudest part of a role stands for it. Max would throw on an empty sequence,
                // so a tune without a melody or bass gets NaN as its difference instead. Melody at
                // -18.0 and bass at -21.5 print as +3.5.
                var melody = levels.Where(l => l.Role == "melody").Select(l => l.Lufs).DefaultIfEmpty(double.NaN).Max();
                var bass = levels.Where(l => l.Role == "bass").Select(l => l.Lufs).DefaultIfEmpty(double.NaN).Max();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"balance {tune}: melody - bass {melody - bass:+0.0;-0.0} LU ({text} LUFS)"));
            }
        }
        catch (Exception e) when (e is Chase.Content.Build.ContentException or InvalidOperationException)
        {
            Console.WriteLine("balance: " + e.Message);
        }
    }

    /// <summary>The loudness of each section as the form plays it, and how many chords the tune goes through.</summary>
    private static void Sections(MusicRecipe recipe, IReadOnlyList<SoundBuilder.Part> parts)
    {
        if (parts.Count == 0) return;
        // The first part's rate is used for the whole mix, so the parts must share one rate.
        // Cutting to the shortest part keeps the sum below from reading past the end of any of
        // them.
        int rate = parts[0].Rate, length = parts.Min(p => p.Samples.Length);
        var mix = new float[length];
        foreach (var p in parts)
            for (int i = 0; i < length; i++) mix[i] += p.Samples[i];
        // Seconds per beat, from a tempo in beats per minute: 120 gives 0.5.
        double beat = 60.0 / recipe.tempo;
        var text = new List<string>();
        foreach (var e in Score.Form(recipe, "sounds.json"))
        {
            // Turns beats into sample positions. At tempo 120 and a rate of 44100, a section
            // starting at beat 8 and lasting 16 beats covers samples 176400 to 529200. The end is
            // held to the mix's length, and a section that starts beyond it is left out of the
            // text.
            int from = (int)Math.Round(e.Start * beat * rate), to = Math.Min(length, (int)Math.Round((e.Start + e.Beats) * beat * rate));
            if (to > from) text.Add(string.Create(CultureInfo.InvariantCulture, $"{e.Section} {Loudness.IntegratedLufs(mix.AsSpan(from, to - from), rate):0.0}"));
        }
        // Counted along the form, so a section played twice adds its chords twice, as it does its
        // bars; only the number of different sections ignores repeats.
        int chords = recipe.form.Sum(f => recipe.sections[f].chords.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length);
        int bars = recipe.form.Sum(f => recipe.sections[f].bars);
        Console.WriteLine($"sections {recipe.name}: {bars} bars, {chords} chords, {recipe.form.Distinct().Count()} different sections ({string.Join(", ", text)} LUFS)");
    }

    /// <summary>
    /// Runs the full sound build in this process and reports wall time beside processor time, which
    /// can be the larger when several cores work at once.
    /// </summary>
    private static void BuildTime(string sources, int builds)
    {
        var times = new List<double>();
        var cpu = new List<double>();
        var process = Process.GetCurrentProcess();
        // At least one run is forced, because the median and the fastest and slowest times below
        // index into the list.
        for (int i = 0; i < Math.Clamp(builds, 1, 20); i++)
        {
            // Process caches what it has read; Refresh drops that, so both readings of the
            // processor time are current.
            process.Refresh();
            var cpuBefore = process.TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            try
            {
                SoundBuilder.Build(Path.Combine(sources, "Sounds"));
            }
            catch (Chase.Content.Build.ContentException e)
            {
                // One failed build ends the timing without a result line, even if earlier runs
                // succeeded.
                Console.WriteLine("sound build: " + e.Message);
                return;
            }
            times.Add(clock.Elapsed.TotalSeconds);
            process.Refresh();
            cpu.Add((process.TotalProcessorTime - cpuBefore).TotalSeconds);
        }
        // The lists are sorted separately, so the two medians may come from different runs. With
        // an even count the upper middle value is taken: the third fastest of four.
        times.Sort();
        cpu.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sound build: median {times[times.Count / 2]:0.00} s over {times.Count} runs (fastest {times[0]:0.00} s, slowest {times[^1]:0.00} s) on {Environment.ProcessorCount} cores, {cpu[cpu.Count / 2]:0.00} s of processor time"));
    }

    private static string? FindSources()
    {
        // Climbs from the current directory to the root and takes the first folder that holds the
        // sources, so the bench can start anywhere inside the repository. Null makes Run ask for
        // --sources.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Chase.Content", "Sources");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
