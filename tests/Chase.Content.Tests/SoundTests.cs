/*
 * Measures the built sound clips against the recipes in sounds.json, then tests the tools that
 * this rests on. SoundTests decodes each clip from the bundle with Read and hands the samples to
 * ClipAnalysis and Loudness, taking the expected levels, forms and tempos from the sources.
 * ScoreTests checks how note and chord text becomes timed pitches, using a small tune in memory.
 * LoudnessMeterTests feeds the meters generated signals with known answers, so a failure there
 * puts the loudness results above it in doubt.
 */
using System.Buffers.Binary;
using Chase.Content.Audio;
using Chase.Content.Build;

namespace Chase.Content.Tests;

/// <summary>
/// The built content comes from the test collection named here and is handed in through the
/// constructor; the tests only read it.
/// </summary>
[Collection(BuiltContentCollection.Name)]
public sealed class SoundTests(BuiltContent content)
{
    /// <summary>How far an effect may sit from the level of its kind, and how far apart all effects may lie.</summary>
    private const double KindToleranceLu = 0.5, EffectSpreadLu = 4;
    /// <summary>The most loudness a clip may lose through a 200 Hz high-pass (what a laptop speaker leaves).</summary>
    private const double SmallSpeakerLossLu = 4;

    /// <summary>
    /// Samples are scaled to the range from -1 up to just under 1.
    /// </summary>
    private sealed record Wav(int Channels, int Rate, int Bits, float[] Samples);

    /// <summary>
    /// Expects the plain 44-byte header with the data chunk directly after the format chunk:
    /// channels at byte 22, rate at 24, bits at 34, data size at 40. A file with another chunk in
    /// between would be misread or refused.
    /// </summary>
    private static Wav Read(byte[] b)
    {
        Assert.True(b.AsSpan(0, 4).SequenceEqual("RIFF"u8) && b.AsSpan(8, 4).SequenceEqual("WAVE"u8));
        int channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22));
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        int bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34));
        int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40));
        // The declared data size must cover exactly the rest of the file, so truncated data or
        // trailing bytes fail here.
        Assert.Equal(b.Length - 44, size);
        var s = new float[size / 2];
        // Two bytes per sample, whatever the header says about bits; the test of every clip
        // asserts that the header says 16. Dividing by 32768 maps -32768 to exactly -1.
        for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + i * 2)) / 32768f;
        return new Wav(channels, rate, bits, s);
    }

    private static SoundSources Sources() => JsonSource.Load<SoundSources>(Path.Combine(Paths.Sources, "Sounds", "sounds.json"));

    private Wav Clip(string name) => Read(content.Asset("Sound/" + name) ?? throw new Xunit.Sdk.XunitException("no clip " + name));

    /// <summary>
    /// Pairs each recipe with its built clip, effects first. A recipe without a clip fails in Clip
    /// with its name.
    /// </summary>
    private IEnumerable<(string name, Wav wav, bool music, bool loop)> Clips()
    {
        var src = Sources();
        foreach (var s in src.sounds) yield return (s.name, Clip(s.name), false, s.loop);
        foreach (var m in src.music) yield return (m.name, Clip(m.name), true, m.loop);
    }

    [Fact]
    public void EveryClipIsMonoPcmThatNeverClipsAndStaysAudibleOnASmallSpeaker()
    {
        // The loop below finds a clip for every recipe, while the equal counts also catch a built
        // clip that no recipe asks for.
        Assert.Equal(Sources().sounds.Count + Sources().music.Count, content.Bundle("sound.bundle").Count);
        foreach (var (name, wav, music, loop) in Clips())
        {
            Assert.True(wav.Channels == 1 && wav.Bits == 16 && wav.Rate >= 16000, name);
            var r = ClipAnalysis.Analyse(name, wav.Samples, wav.Rate, music, loop);
            Assert.True(r.Clipped == 0 && r.PeakDb <= SoundBuilder.CeilingDb + 0.1, $"{name} peaks at {r.PeakDb:0.0} dB with {r.Clipped} samples at full scale");
            Assert.True(r.SmallSpeakerLossLu <= SmallSpeakerLossLu, $"{name} loses {r.SmallSpeakerLossLu:0.0} LU without its lows: it needs a layer above 200 Hz");
        }
    }

    [Fact]
    public void EachEffectSoundsAsLoudAsItsKindAndAllLieWithinAFewLu()
    {
        var src = Sources();
        var levels = new List<double>();
        foreach (var s in src.sounds)
        {
            var wav = Clip(s.name);
            // The loop flag is passed on so that a looping effect is measured as one.
            double lufs = Loudness.ShortWindowLufs(wav.Samples, wav.Rate, s.loop);
            // A kind set to -20 LUFS, for example, accepts clips from -20.5 to -19.5.
            Assert.True(Math.Abs(lufs - src.effectLevels[s.kind]) <= KindToleranceLu, $"{s.name} ({s.kind}) is at {lufs:0.0} LUFS, its kind at {src.effectLevels[s.kind]}");
            levels.Add(lufs);
        }
        // Applies across kinds: changing one kind's level in the sources can break this even when
        // each clip matches its own kind.
        Assert.True(levels.Max() - levels.Min() <= EffectSpreadLu, $"the effects spread over {levels.Max() - levels.Min():0.0} LU");
    }

    [Fact]
    public void TunesNeverDropToSilenceAndTheTunesPlayedOnceRingOutWithoutTrailingSilence()
    {
        foreach (var m in Sources().music)
        {
            var wav = Clip(m.name);
            var (count, longest) = ClipAnalysis.Dropouts(wav.Samples, wav.Rate, m.loop);
            Assert.True(count == 0, $"{m.name} drops to silence {count} times (longest {longest:0} ms)");
            // A looping tune has no ending to ring out, so the two checks below apply only to
            // tunes played once.
            if (m.loop) continue;
            // Despite its name, bars holds seconds: beats times 60 over the tempo, so 8 beats at
            // 120 give 4 s. Such a tune must then last at least 4.5 s, leaving its final notes
            // room to fade.
            double bars = Score.TotalBeats(m) * 60 / m.tempo, seconds = wav.Samples.Length / (double)wav.Rate;
            Assert.True(seconds >= bars + 0.5, $"{m.name} stops {seconds - bars:0.00} s after its last bar: its last notes are cut off");
            Assert.True(ClipAnalysis.TrailingSilence(wav.Samples, wav.Rate) < 0.05, $"{m.name} ends in silence");
        }
    }

    [Fact]
    public void TheFuryMusicLastsTheWholeLastMinute()
    {
        // It starts when the chaser turns furious with 60 s left and is played once: shorter, and the match ends in silence.
        var wav = Clip("bg3.wav");
        Assert.True(wav.Samples.Length / (double)wav.Rate >= 60, $"bg3.wav lasts {wav.Samples.Length / (double)wav.Rate:0.0} s");
    }

    [Theory]
    [InlineData("bg1.wav", 112)]
    [InlineData("bg2.wav", 132)]
    public void LoopingMusicRuns64BarsOrMoreOfWholeBarsInTwoSectionsAndRunsOnAcrossItsSeam(string name, int tempo)
    {
        var recipe = Sources().music.Single(m => m.name == name);
        var wav = Clip(name);
        // Turns the length into beats using the tempo from the test row, not from the recipe, so a
        // changed tempo must be changed here too. At 112 beats a minute, 64 bars of four beats
        // last about 137.1 s.
        double beats = wav.Samples.Length / (double)wav.Rate * tempo / 60;
        Assert.True(beats >= 64 * 4 - 0.01, $"{name} loops every {beats / 4:0.0} bars");
        // The number of bars must be whole to two decimals; a loop that ended inside a bar would
        // throw the beat off at each repeat.
        Assert.Equal(Math.Round(beats / recipe.beatsPerBar), beats / recipe.beatsPerBar, 2);
        Assert.True(recipe.form.Distinct().Count() >= 2, $"{name} plays one section only");
        // A loop that is right in length can still click, so the step across the seam is checked
        // separately.
        AssertSeamless(wav.Samples, name);
    }

    [Fact]
    public void TheHeartbeatLoopsWithoutAClick()
    {
        var wav = Clip("xintiao.wav");
        Assert.Equal(0.8, wav.Samples.Length / (double)wav.Rate, 2);
        AssertSeamless(wav.Samples, "xintiao.wav");
    }

    [Fact]
    public void TheMelodyOfEveryTuneIsAtLeastAsLoudAsItsBass()
    {
        foreach (var (tune, parts) in SoundBuilder.MusicParts(Path.Combine(Paths.Sources, "Sounds")))
        {
            // Several parts may share a role, and the loudest of them counts. Max throws on an
            // empty sequence, so every tune needs at least one melody part and one bass part.
            double Level(string role) => parts.Where(p => p.Role == role).Max(p => Loudness.IntegratedLufs(p.Samples, p.Rate, p.Loop));
            double melody = Level("melody"), bass = Level("bass");
            Assert.True(melody >= bass, $"{tune}: the melody is at {melody:0.0} LUFS, under the bass at {bass:0.0}");
        }
    }

    /// <summary>The step from the last sample to the first is no bigger than the steps the clip takes anyway.</summary>
    private static void AssertSeamless(float[] s, string name)
    {
        // A ratio of 1 means that the jump from end to start is as large as the larger steps
        // inside the clip; anything above that could be heard as a click.
        double ratio = ClipAnalysis.SeamJumpRatio(s);
        Assert.True(ratio <= 1, $"{name}: the seam jumps {ratio:0.00} times the larger steps inside");
    }
}

/// <summary>Notes as the score reads them: ties, patterns over chords, and held notes that join up.</summary>
public sealed class ScoreTests
{
    /// <summary>
    /// One section of two bars, which is 8 beats. A null lead leaves the section without written
    /// notes, and a null bass pattern becomes an empty one. The order of the instruments matters:
    /// notes[0] is the lead and notes[1] the bass.
    /// </summary>
    private static MusicRecipe Tune(string chords, string? lead, string? bassPattern, string shape = "hold") => new()
    {
        name = "t.wav",
        tempo = 120,
        instruments =
        [
            new Instrument { name = "lead", role = "melody", wave = "triangle", shape = shape, release = 0.08f },
            new Instrument { name = "bass", role = "bass", wave = "triangle", center = "B2", pattern = bassPattern ?? "" },
        ],
        sections = new() { ["A"] = new Section { bars = 2, chords = chords, notes = lead == null ? new() : new() { ["lead"] = lead } } },
        form = ["A"],
    };

    [Fact]
    public void ATieJoinsTwoNotesAndAPatternFollowsTheChords()
    {
        // The tie merges two C5 of 2 beats into one of 4, and the bar line between them does not
        // matter. E5 follows at beat 4, the rest uses up beat 5, and G5 starts at 6. The bass
        // pattern lasts 2 beats, so it runs twice over the 4 beats of C and once over Am and G.
        var notes = Score.Notes(Tune("C:4 Am:2 G:2", "C5:2~ | C5:2 E5:1 R:1 G5:2", "1:1 3:1"), "test");
        Assert.Equal(new[] { (0.0, 4.0, 72), (4.0, 1.0, 76), (6.0, 2.0, 79) }, notes[0].Select(n => (n.Start, n.Beats, n.Pitches.Single())));
        // Root and fifth placed round B2, the pattern starting again at each chord.
        Assert.Equal(new[] { 48, 55, 48, 55, 45, 52, 43, 50 }, notes[1].Select(n => n.Pitches.Single()));
    }

    /// <summary>
    /// Each row is wrong in one place only. In the tie row, for example, 2 + 2 + 4 fills the 8
    /// beats, so the length check cannot be what refuses it.
    /// </summary>
    [Theory]
    [InlineData("C:4 G:2", "C5:8", null, "the chords last 6 beats, the section 8")]
    [InlineData("C:8", "C5:2~ D5:2 R:4", null, "follows a tie but is not the same note")]
    [InlineData("C:8", "C5:3", null, "lasts 3 beats, which does not fill the section's 8")]
    [InlineData("Cm9:8", "C5:8", null, "\"Cm9\" is not a chord")]
    [InlineData("C:8", "C5:8", "6+:1", "is not a chord tone")]
    public void AMistakeInASectionNamesTheTuneTheSectionAndWhatIsWrong(string chords, string lead, string? bass, string reason)
    {
        // The message is built from the outside in, source name, tune, section, so an author can
        // find the mistake in a long file.
        var e = Assert.Throws<ContentException>(() => Score.Notes(Tune(chords, lead, bass), "sounds.json"));
        Assert.Contains("sounds.json: t.wav: section A", e.Message);
        Assert.Contains(reason, e.Message);
    }
}

/// <summary>The meter everything above relies on, checked against signals whose answer is known.</summary>
public sealed class LoudnessMeterTests
{
    /// <summary>
    /// Used both to generate the signals and to measure them; the two must agree or pitches and
    /// durations shift.
    /// </summary>
    private const int Rate = 22050;

    /// <summary>
    /// A negative silenceFrom, the default, means no gap. Within the gap the samples are exactly 0,
    /// and the wave goes on afterwards in the phase it would have had.
    /// </summary>
    private static float[] Sine(double hz, double peak, double seconds, double silenceFrom = -1, double silenceSeconds = 0) =>
        Enumerable.Range(0, (int)(seconds * Rate)).Select(i =>
        {
            double t = i / (double)Rate;
            bool silent = silenceFrom >= 0 && t >= silenceFrom && t < silenceFrom + silenceSeconds;
            return silent ? 0f : (float)(peak * Math.Sin(2 * Math.PI * hz * t));
        }).ToArray();

    /// <summary>
    /// A tenth of the amplitude is 20 dB less, which is why the second row expects -23.01 where the
    /// first expects -3.01.
    /// </summary>
    [Theory]
    // A 997 Hz sine at full scale reads -3.01 LUFS on a broadcast meter; the low cut hardly touches 200 Hz, the shelf lifts 5 kHz.
    [InlineData(997, 1.0, -3.01, 0.1)]
    [InlineData(997, 0.1, -23.01, 0.1)]
    [InlineData(200, 1.0, -3.6, 0.5)]
    [InlineData(5000, 1.0, 0.5, 0.6)]
    public void ASteadySineReadsAsABroadcastMeterReadsIt(double hz, double peak, double lufs, double tolerance)
    {
        var s = Sine(hz, peak, 3);
        Assert.InRange(Loudness.IntegratedLufs(s, Rate), lufs - tolerance, lufs + tolerance);
        // For a steady tone the short window and the whole clip hold the same energy, so both
        // meters must give the same value.
        Assert.InRange(Loudness.ShortWindowLufs(s, Rate), lufs - tolerance, lufs + tolerance);
    }

    [Fact]
    public void ALowHumIsLostOnASmallSpeakerAndAToneIsNot()
    {
        // 50 Hz lies two octaves below the 200 Hz cut and 1000 Hz well above it, so the two limits
        // leave a wide margin on both sides.
        Assert.True(ClipAnalysis.Analyse("hum", Sine(50, 0.5, 1), Rate, false, false).SmallSpeakerLossLu > 10);
        Assert.True(ClipAnalysis.Analyse("tone", Sine(1000, 0.5, 1), Rate, false, false).SmallSpeakerLossLu < 0.5);
    }

    [Theory]
    [InlineData(0.015, 1)]
    [InlineData(0.005, 0)]
    public void AGapOfTenMillisecondsOrMoreIsADropout(double gap, int dropouts)
    {
        Assert.Equal(dropouts, ClipAnalysis.Dropouts(Sine(440, 0.5, 2, silenceFrom: 1, silenceSeconds: gap), Rate, loop: false).count);
        // A loop's gap may lie across its seam: half at the end, half at the start.
        var loop = Sine(440, 0.5, 2);
        // Half of 15 ms is 165 samples, so both ends together give 330, still about 15 ms. Counted
        // separately, each half would last only 7.5 ms and would be too short to be a dropout.
        int half = (int)(gap / 2 * Rate);
        Array.Clear(loop, 0, half);
        Array.Clear(loop, loop.Length - half, half);
        Assert.Equal(dropouts, ClipAnalysis.Dropouts(loop, Rate, loop: true).count);
    }

    [Fact]
    public void AShortTickReachesItsLevelThroughTheLimiterWithoutPassingTheCeiling()
    {
        // 30 ms of 2 kHz falling away: far under -18 LUFS when its peak sits at the ceiling.
        var tick = Enumerable.Range(0, Rate / 10).Select(i => (float)(Math.Exp(-i / (Rate * 0.008)) * Math.Sin(2 * Math.PI * 2000 * i / Rate))).ToArray();
        // Changes tick in place; the two checks below read the same array. The target of -22 LUFS
        // must be met within 0.5, although the peak is held down.
        Loudness.Normalise(tick, Rate, loop: false, music: false, -22, SoundBuilder.CeilingDb);
        Assert.InRange(Loudness.ShortWindowLufs(tick, Rate), -22.5, -21.5);
        Assert.True(Loudness.ToDb(Loudness.Peak(tick)) <= SoundBuilder.CeilingDb + 0.01);
    }
}
