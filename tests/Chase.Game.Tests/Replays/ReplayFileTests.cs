/*
 * Writes one richly filled replay to text and checks the reader and writer against it. The round
 * trip compares the text of the original with the text of what was read back, then decodes the one
 * busy frame to check its values. Each row of Broken makes a single edit to the good text and
 * expects a ReplayException that names the problem, and the last test repeats the trip through a
 * real file. Sample and Broken depend on each other: changing a sample value can leave a row with
 * nothing to find.
 */
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.Replays;

/// <summary>Replays written and read back unchanged; malformed and hostile files refused with a line that says why.</summary>
public class ReplayFileTests
{
    /// <summary>
    /// Has 64 hex digits, the length of a SHA-256; the "content abc" row shows that a shorter value
    /// is refused.
    /// </summary>
    private const string Hash = "4d9d5c2aee14853ebc92910dae94ae11b16db6081f0ed8ca59781dfde789e8da";

    /// <summary>
    /// Picks values that are easy to lose in text: doubles with long tails, a negative seed, thirds
    /// and sixtieths, quotes, line breaks and non-ASCII characters. Each call builds a new replay,
    /// so a test may change its copy.
    /// </summary>
    private static Replay Sample()
    {
        var r = new Replay
        {
            kind = Replay.Kinds.Played, map = 2, side = 2, seed = -123456789, step = 0.02f, content = Hash,
            screenWidth = 1280, screenHeight = 720, language = 2,
            clock = new ClockState(4321, 86.42000000000345, 86.4, 0.0049999999, 1f / 60f, 1f / 60f, 86.37f, 91.123456789, 1f),
            ending = "match    1  ending gems        winner escapers  gems 5  time 201 s  downs  2  rescues  1",
        };
        r.data["slots"] = "[3,0]";
        r.data["open"] = "{\"code\":1,\"msg\":\"开局\"}";
        // The body holds quotes and a real line break, which must be escaped as a JSON string or
        // they would break up the answer's line in the file.
        r.answers.Add(new RecordedAnswer(812, 0, "/api/use_prop", HttpFailure.None, "{\"msg\":\"ok \\\"道具\\\"\"}\nsecond line"));
        r.answers.Add(new RecordedAnswer(900, 1, "/api/revive", HttpFailure.TimedOut, ""));
        var s = new InputSample();
        // Two equal frames in a row give the writer a run to fold into "2*.". The busy frame
        // follows at index 2 and a lone empty one ends the list, which makes the "frames 4" and
        // the final "." line that Broken edits.
        r.frames.Add(InputFrameCodec.Empty);
        r.frames.Add(InputFrameCodec.Empty);
        s.MousePosition = new Vector2(0.1f, 719.99994f);
        s.MouseHeld[0] = true;
        s.MousePressed[0] = true;
        s.Wheel = new Vector2(0f, -1f);
        // W is added first, yet Broken searches for "k Alpha1,", so the writer has to put the keys
        // in an order of its own and not in the set's.
        s.KeysHeld.UnionWith([KeyCode.W, KeyCode.LeftShift, KeyCode.Alpha1]);
        s.KeysPressed.Add(KeyCode.Space);
        s.KeysRepeated.Add(KeyCode.Backspace);
        s.Text.Append("é 开");
        s.Touches.Add((5, new Vector2(10.5f, 20.25f)));
        s.GamepadPresent = true;
        s.GamepadHeld.Add(GamepadButton.RightShoulder);
        s.GamepadPressed.Add(GamepadButton.South);
        s.LeftStick = new Vector2(-0.70710677f, 1e-7f);
        s.RightStick = new Vector2(1f, -1f);
        s.LeftTrigger = 0.333333343f;
        s.RightTrigger = 1f;
        s.MousePresent = false;
        s.Focused = false;
        // The window size given here, 1920 by 1080, differs from the replay's 1280 by 720, so the
        // frame has to carry the change itself.
        r.frames.Add(InputFrameCodec.Encode(s, 1920, 1080, r.screenWidth, r.screenHeight));
        r.frames.Add(InputFrameCodec.Empty);
        return r;
    }

    private static string Text(Replay r)
    {
        var w = new StringWriter();
        ReplayFile.Write(r, w);
        return w.ToString();
    }

    [Fact]
    public void AReplayReadsBackToTheSameHeaderFramesAndInputBits()
    {
        var original = Sample();
        string text = Text(original);
        Assert.Contains("2*.", text); // equal frames are one line
        var back = ReplayFile.Read(new StringReader(text));
        // Comparing text with text covers every written field at once, but a field the writer
        // dropped would be missing from both, so the clock, data and answers are compared directly
        // as well.
        Assert.Equal(text, Text(back));
        Assert.Equal(original.clock, back.clock);
        Assert.Equal(original.data, back.data);
        Assert.Equal(original.answers, back.answers);
        var older = Sample(); // written before server answers were kept
        older.answers.Clear();
        // With the answers cleared no answer lines are written, so swapping the first line is
        // enough to make a version 1 file.
        Assert.Equal(older.frames, ReplayFile.Read(new StringReader(Text(older).Replace("chase-replay 2\n", "chase-replay 1\n"))).frames);

        var s = new InputSample();
        // The size starts as the header's 1280 by 720 and is passed by reference; the decoder must
        // replace it with the 1920 by 1080 stored in the frame.
        int w = back.screenWidth, h = back.screenHeight;
        InputFrameCodec.Decode(back.frames[2], s, ref w, ref h);
        Assert.Equal((1920, 1080), (w, h));
        Assert.False(s.MousePresent);
        Assert.False(s.Focused);
        Assert.Equal(new Vector2(0.1f, 719.99994f), s.MousePosition);
        Assert.Equal(new Vector2(-0.70710677f, 1e-7f), s.LeftStick);
        Assert.Equal(0.333333343f, s.LeftTrigger);
        Assert.Equal([true, false, false], s.MousePressed);
        Assert.Equal(new HashSet<KeyCode> { KeyCode.W, KeyCode.LeftShift, KeyCode.Alpha1 }, s.KeysHeld);
        Assert.Equal("é 开", s.Text.ToString());
        Assert.Equal((5, new Vector2(10.5f, 20.25f)), Assert.Single(s.Touches));
        Assert.Equal(new HashSet<GamepadButton> { GamepadButton.South }, s.GamepadPressed);
    }

    /// <summary>What is changed in a good file, and a piece of the error it must give.</summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "chase-replay 2\n", "not a replay\n", "not a replay" },
        { "chase-replay 2\n", "chase-replay 9\n", "reads versions 1 to 2" },
        { "chase-replay 2\n", "chase-replay one\n", "reads versions 1 to 2" },
        { "content " + Hash + "\n", "", "which content" },
        { "content " + Hash, "content abc", "SHA-256" },
        { "map 2", "map 2\ncheat on", "unknown header line 'cheat'" },
        { "map 2", "map 2\nmap 3", "'map' is given twice" },
        { "kind played", "kind online", "unknown kind" },
        { "side 2", "side 3", "1..2" },
        { "step 0.02", "step 5", "outside 0.001..0.1" },
        { "data slots", "data money 99999\ndata slots", "unknown data 'money'" },
        { "clock 4321", "clock x321", "not a whole number" },
        { "TimedOut", "Lost", "'Lost' is not a way a request fails" },
        { "TimedOut", "7", "'7' is not a way a request fails" },
        { "TimedOut /api/revive \"\"", "TimedOut /api/revive {}", "must be a JSON string" },
        { "answer 900 1 TimedOut /api/revive \"\"", "answer 900 1", "needs a frame" },
        { "frames 4", "frames 5", "4 frames where the header gives 5" },
        { "frames 4", "frames 3", "more frames than the 3" },
        { "2*.", "2000000000*.", "not a whole number in 1..2000000" },
        { "\n.\nend", "\nzz 1\nend", "unknown field 'zz'" },
        { "k Alpha1,", "k 49,", "unknown KeyCode '49'" },
        { "k Alpha1,", "k Warp,", "unknown KeyCode 'Warp'" },
        { "rt 1", "rt", "lacks its value" },
        { "rt 1", "rt NaN", "not a finite number" },
        { "\nend\n", "\n", "ends after" },
        { "\nend\n", "\nend\nmore\n", "text after the end" },
        { " t ", " t %%", "not base64" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void AMalformedReplayIsRefusedWithAClearError(string find, string replaceWith, string error)
    {
        string good = Text(Sample());
        // Without this check a row whose search text had vanished from the sample would change
        // nothing and hand the reader a good file.
        Assert.Contains(find, good);
        string bad = good.Replace(find, replaceWith);
        var e = Assert.Throws<ReplayException>(() => ReplayFile.Read(new StringReader(bad)));
        // For example, "frames 5" fails because the body adds up to four: two from "2*.", one busy
        // frame and one last empty one.
        Assert.Contains(error, e.Message);
    }

    [Fact]
    public void LoadingNamesTheFileAndRefusesMissingOnes()
    {
        string dir = Path.Combine(Path.GetTempPath(), "chase-replay-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "a.replay");
            Assert.Contains("not found", Assert.Throws<ReplayException>(() => ReplayFile.Load(path)).Message);
            // These bytes are no replay text; the message must begin with the path so that a
            // player with several replays can tell which one is bad.
            File.WriteAllBytes(path, [0xff, 0xfe, 0x00, 0x41]);
            Assert.StartsWith(path, Assert.Throws<ReplayException>(() => ReplayFile.Load(path)).Message);
            ReplayFile.Save(Sample(), path);
            Assert.Equal(Text(Sample()), Text(ReplayFile.Load(path)));
            // A .tmp left beside the replay would mean the save had not cleaned up after itself.
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
