/*
 * Turns the chords, lines and patterns of a tune recipe into timed notes, counted in beats. Form
 * checks the tune, then walks its form, reads each section through Section on first use and gives
 * every playing a start on the tune's timeline. Section chooses per instrument between a written
 * line, which ParseLine and Written handle, and a pattern that OverChords lays over the parsed
 * chords. Notes flattens the result into one list per instrument. Lists and arrays of notes run
 * parallel to the tune's instruments, so an index means the same instrument throughout, in
 * SoundBuilder too.
 */
using System.Globalization;
using Chase.Content.Build;

namespace Chase.Content.Audio;

/// <summary>One note of a tune: when it starts and how long it is written, in beats; tuned notes carry MIDI pitches, drums their hits.</summary>
public readonly record struct ScoreNote(double Start, double Beats, int[] Pitches, string[] Drums);

/// <summary>Reads a tune's sections (chords, written lines, patterns over the chords) into the notes each instrument plays.</summary>
public static class Score
{
    /// <summary>
    /// Semitones above the root, keyed by what is left of a chord name after its root and
    /// accidental: "Am7" looks up "m7". The number of entries also decides where numbered chord
    /// tones pass into the next octave (see Voice).
    /// </summary>
    private static readonly Dictionary<string, int[]> s_qualities = new(StringComparer.Ordinal)
    {
        [""] = [0, 4, 7],
        ["m"] = [0, 3, 7],
        ["7"] = [0, 4, 7, 10],
        ["maj7"] = [0, 4, 7, 11],
        ["m7"] = [0, 3, 7, 10],
        ["sus2"] = [0, 2, 7],
        ["sus4"] = [0, 5, 7],
        ["dim"] = [0, 3, 6],
        ["aug"] = [0, 4, 8],
    };

    /// <summary>
    /// A letter added here also needs a case in SoundBuilder.Drum, whose switch passes over unknown
    /// letters silently.
    /// </summary>
    private static readonly HashSet<string> s_drums = new(StringComparer.Ordinal) { "K", "S", "H", "O", "C" };

    /// <summary>
    /// A form entry with no written section counts as 0 beats here, where Form throws. Repeats
    /// count each time: A B A with 8 and 4 bars of 4 beats gives 32 + 16 + 32 = 80.
    /// </summary>
    public static double TotalBeats(MusicRecipe m) => m.form.Sum(s => m.sections.TryGetValue(s, out var sec) ? sec.bars * m.beatsPerBar : 0);

    /// <summary>One section as the form plays it: where it starts, how long it is, and each instrument's notes counted from its start.</summary>
    public sealed record Entry(string Section, double Start, double Beats, List<ScoreNote>[] Notes);

    /// <summary>The notes of every instrument over the whole tune, in the order of <see cref="MusicRecipe.instruments"/>.</summary>
    public static List<ScoreNote>[] Notes(MusicRecipe m, string file)
    {
        var result = m.instruments.Select(_ => new List<ScoreNote>()).ToArray();
        // The shift is made on copies, because a repeated section shares its lists between
        // entries. A note at beat 1 of a section starting at 16 lands on 17.
        foreach (var e in Form(m, file))
            for (int i = 0; i < result.Length; i++)
                result[i].AddRange(e.Notes[i].Select(n => n with { Start = n.Start + e.Start }));
        return result;
    }

    /// <summary>The sections in the order of the form; a section played twice has the same notes (the same lists) both times.</summary>
    public static List<Entry> Form(MusicRecipe m, string file)
    {
        string where = $"{file}: {m.name}";
        // SoundBuilder.Tune divides by the tempo right after calling this, so it relies on the
        // check.
        if (m.tempo <= 0 || m.beatsPerBar <= 0) throw new ContentException($"{where} needs a tempo and beats per bar");
        if (m.form.Count == 0) throw new ContentException($"{where} has no form (the order of its sections)");
        // Sections refer to instruments by name alone, so two with the same name could not be told
        // apart.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var ins in m.instruments)
            if (!names.Add(ins.name)) throw new ContentException($"{where}: the instrument \"{ins.name}\" is listed twice");
        // Section looks up only the names of existing instruments, so a misspelt one would
        // otherwise be ignored without a word. Sections the form never plays are checked here too.
        foreach (var (sname, sec) in m.sections)
            foreach (var n in sec.notes.Keys.Concat(sec.patterns.Keys).Concat(sec.mute))
                if (!names.Contains(n)) throw new ContentException($"{where}: section {sname} names the instrument \"{n}\", which the tune does not have");

        var read = new Dictionary<string, List<ScoreNote>[]>(StringComparer.Ordinal);
        var entries = new List<Entry>();
        double t0 = 0;
        foreach (var sname in m.form)
        {
            if (!m.sections.TryGetValue(sname, out var sec)) throw new ContentException($"{where}: the form plays section \"{sname}\", which is not written");
            double length = sec.bars * m.beatsPerBar;
            // Parsed on first use only; later playings get the same lists, which must therefore
            // not be changed afterwards.
            if (!read.TryGetValue(sname, out var notes)) read[sname] = notes = Section(m, sec, length, $"{where}: section {sname}");
            entries.Add(new Entry(sname, t0, length, notes));
            t0 += length;
        }
        return entries;
    }

    /// <summary>
    /// Notes are counted from the section's own start. A muted or silent instrument keeps an empty
    /// list, so the indices still match.
    /// </summary>
    private static List<ScoreNote>[] Section(MusicRecipe m, Section sec, double length, string at)
    {
        var result = m.instruments.Select(_ => new List<ScoreNote>()).ToArray();
        if (length <= 0) throw new ContentException($"{at} has no bars");
        var chords = ParseChords(sec.chords, at);
        double chordBeats = chords.Sum(c => c.beats);
        // A section may go without chords, since written lines and drums do not need them. The
        // tolerance absorbs rounding in sums of decimal beats.
        if (chords.Count > 0 && Math.Abs(chordBeats - length) > 1e-6)
            throw new ContentException($"{at}: the chords last {chordBeats} beats, the section {length}");
        for (int i = 0; i < m.instruments.Count; i++)
        {
            var ins = m.instruments[i];
            if (sec.mute.Contains(ins.name)) continue;
            bool drums = ins.wave == "drums";
            // A written line wins over a pattern, and the section's pattern over the instrument's
            // own. An empty section pattern does not fall back to the instrument's: it leaves the
            // instrument silent.
            if (sec.notes.TryGetValue(ins.name, out var line))
                Written(result[i], ParseLine(line, drums, $"{at}: {ins.name}"), 0, length, $"{at}: the {ins.name} line");
            else if ((sec.patterns.TryGetValue(ins.name, out var p) ? p : ins.pattern) is { Length: > 0 } pattern)
            {
                // Drums ignore the chords, so their pattern runs on across chord changes. The null
                // skips the whole-number check in Written.
                if (drums) Written(result[i], ParseLine(pattern, true, $"{at}: {ins.name}"), 0, length, null);
                else
                {
                    if (chords.Count == 0) throw new ContentException($"{at} has no chords for the pattern of {ins.name}");
                    OverChords(result[i], pattern, chords, Synth.Midi(ins.center), 0, $"{at}: {ins.name}");
                }
            }
        }
        return result;
    }

    /// <summary>A written line from <paramref name="t0"/>, repeated to fill the section (a pattern may stop part-way).</summary>
    private static void Written(List<ScoreNote> into, List<(int[] pitches, string[] drums, double beats)> line, double t0, double length, string? wholeLine)
    {
        double once = line.Sum(n => n.beats);
        if (wholeLine != null)
        {
            // In a section of 32 beats a line of 8 fits 4 times; one of 12 (2.67 times) or 64
            // (half a time) is refused.
            double times = length / once;
            if (Math.Abs(times - Math.Round(times)) > 1e-6 || times < 1 - 1e-6)
                throw new ContentException($"{wholeLine} lasts {once} beats, which does not fill the section's {length}");
        }
        double t = 0;
        while (t < length - 1e-9)
            foreach (var (pitches, drums, beats) in line)
            {
                if (t >= length - 1e-9) break;
                // Cuts the last note at the section's end, which SoundBuilder.Piece relies on when
                // sizing its buffer. "K:3" over 8 beats starts at 0, 3 and 6, the last one cut to
                // 2.
                double b = Math.Min(beats, length - t);
                if (pitches.Length > 0 || drums.Length > 0) into.Add(new ScoreNote(t0 + t, b, pitches, drums));
                t += beats;
            }
    }

    /// <summary>
    /// The pattern starts afresh on every chord and is cut where the chord ends: "1:1 3:1 2:1" over
    /// 4 beats plays 1 3 2 1, and the next chord begins with 1 again.
    /// </summary>
    private static void OverChords(List<ScoreNote> into, string pattern, List<(int root, int[] intervals, double beats)> chords, int center, double t0, string where)
    {
        var tokens = Tokens(pattern).Select(tok => Split(tok, where)).ToList();
        // Without tokens the while loop below would never advance.
        if (tokens.Count == 0) return;
        double t = t0;
        foreach (var (root, intervals, beats) in chords)
        {
            double end = t + beats, at = t;
            while (at < end - 1e-9)
                foreach (var (tones, b) in tokens)
                {
                    if (at >= end - 1e-9) break;
                    double len = Math.Min(b, end - at);
                    if (tones != "R") into.Add(new ScoreNote(at, len, Voice(tones, root, intervals, center, where), []));
                    at += b;
                }
            // Taken from the chord, not from the pattern's position, which may have run past the
            // chord's end when a note was cut.
            t = end;
        }
    }

    /// <summary>Chord tones by number ("1", "3'", "1+3") or "c" (the whole chord, each tone nearest the centre).</summary>
    private static int[] Voice(string tones, int root, int[] intervals, int center, string where)
    {
        // Each tone moves by octaves on its own, so the centre picks the inversion: C major round
        // 60 gives 55, 60, 64, not 60, 64, 67.
        if (tones == "c") return intervals.Select(iv => Nearest((root + iv) % 12, center)).Order().ToArray();
        int bass = Nearest(root, center);
        var list = new List<int>();
        foreach (var part in tones.Split('+'))
        {
            // Each ' raises the tone 12 semitones and each , lowers it 12. Only marks after the
            // number are trimmed off, so one elsewhere fails the parse.
            int shift = 12 * (part.Count(ch => ch == '\'') - part.Count(ch => ch == ','));
            if (!int.TryParse(part.TrimEnd('\'', ','), NumberStyles.None, CultureInfo.InvariantCulture, out int k) || k < 1)
                throw new ContentException($"{where}: \"{part}\" is not a chord tone (1, 2, 3, 4 with ' or , or c)");
            int n = intervals.Length;
            // Numbers beyond the chord's size go on into the next octave. With the bass at 60, "4"
            // is 72 in a triad (the root again) but 70 in a 7 chord, which has a fourth tone.
            list.Add(bass + 12 * ((k - 1) / n) + intervals[(k - 1) % n] + shift);
        }
        return list.ToArray();
    }

    /// <summary>The pitch of class <paramref name="pitchClass"/> in the octave round <paramref name="center"/> (six below to five above).</summary>
    private static int Nearest(int pitchClass, int center)
    {
        int low = center - 6;
        // The remainder in C# keeps the sign of the dividend, hence the second + 12 and % 12. For
        // class 7 round 60: low is 54, -47 % 12 is -11, which becomes 1, giving 55.
        return low + ((pitchClass - low) % 12 + 12) % 12;
    }

    private static List<(int root, int[] intervals, double beats)> ParseChords(string text, string where)
    {
        var list = new List<(int, int[], double)>();
        foreach (var token in Tokens(text))
        {
            var (name, beats) = Split(token, where);
            int pos = 1;
            // Split refuses an empty name, so there is a first character to read.
            int root = name[0] switch
            {
                'C' => 0,
                'D' => 2,
                'E' => 4,
                'F' => 5,
                'G' => 7,
                'A' => 9,
                'B' => 11,
                _ => throw new ContentException($"{where}: \"{name}\" is not a chord"),
            };
            if (pos < name.Length && name[pos] == '#') { root++; pos++; }
            else if (pos < name.Length && name[pos] == 'b') { root--; pos++; }
            if (!s_qualities.TryGetValue(name[pos..], out var intervals))
                throw new ContentException($"{where}: \"{name}\" is not a chord (a root, then m, 7, maj7, m7, sus2, sus4, dim or aug)");
            // An accidental can push the root out of 0 to 11: Cb is -1 and wraps to 11, B# is 12
            // and wraps to 0.
            list.Add(((root + 12) % 12, intervals, beats));
        }
        return list;
    }

    /// <summary>"C5:1 C4+E4:2~ | C4+E4:1 R:0.5" → notes in order, tied notes joined; drums read hits ("K+H:0.5").</summary>
    private static List<(int[] pitches, string[] drums, double beats)> ParseLine(string text, bool drums, string where)
    {
        var list = new List<(int[] pitches, string[] drums, double beats)>();
        bool tieOpen = false;
        foreach (var token in Tokens(text))
        {
            // The tie mark stands after the beats, so it must come off before Split reads the
            // number.
            bool tie = token.EndsWith('~');
            var (name, beats) = Split(tie ? token[..^1] : token, where);
            int[] pitches = [];
            string[] hits = [];
            if (name != "R")
            {
                var parts = name.Split('+');
                if (drums)
                {
                    foreach (var h in parts)
                        if (!s_drums.Contains(h)) throw new ContentException($"{where}: unknown drum \"{h}\" (K, S, H, O or C)");
                    hits = parts;
                }
                else pitches = parts.Select(Synth.Midi).ToArray();
            }
            if (tieOpen)
            {
                var last = list[^1];
                // The pitches must match in order too: "E4+C4" does not continue "C4+E4". Drum
                // hits cannot be tied.
                if (!last.pitches.SequenceEqual(pitches) || drums)
                    throw new ContentException($"{where}: \"{token}\" follows a tie but is not the same note");
                // Lengthening the earlier note avoids a second attack: "C4:2~ C4:1" becomes one
                // note of 3 beats. Ties can chain, as the joined note may itself end in one.
                list[^1] = (last.pitches, last.drums, last.beats + beats);
            }
            else list.Add((pitches, hits, beats));
            tieOpen = tie;
        }
        if (tieOpen) throw new ContentException($"{where}: the last note is tied to nothing");
        return list;
    }

    /// <summary>
    /// Bar lines are mere spacing; nothing compares them with the beats per bar.
    /// </summary>
    private static string[] Tokens(string text) => text.Split((char[])[' ', '\n', '\t', '|'], StringSplitOptions.RemoveEmptyEntries);

    private static (string name, double beats) Split(string token, string where)
    {
        int colon = token.LastIndexOf(':');
        // A colon at 0 means an empty name, -1 no colon at all. Zero or negative beats are refused
        // because the loops in Written and OverChords advance by them.
        if (colon <= 0 || !double.TryParse(token.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double beats) || beats <= 0)
            throw new ContentException($"{where}: \"{token}\" is not name:beats");
        return (token[..colon], beats);
    }
}
