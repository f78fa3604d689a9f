/*
 * Records matches to temporary files, plays them back in further game processes, and compares the
 * ending text and exit codes. The first class works with a simulated match through its own process
 * helper and then edits the file's header lines. The second plays in a window on a virtual
 * display, so its recording also holds keyboard and mouse input. Each test owns a temporary folder
 * and deletes it in the end.
 */
using System.Diagnostics;

namespace Chase.EndToEnd.Tests;

/// <summary>
/// Recorded matches played again by the built game: a simulated match replays to the line it printed; a replay made
/// for other content or another catalogue, or one whose setup was changed, is refused or reported as ending otherwise.
/// </summary>
public class ReplayTests
{
    /// <summary>
    /// Runs the game to its end and returns exit code and both outputs. Each call gets a new data
    /// folder, so no run sees what an earlier one saved; the replay file is all they share.
    /// </summary>
    private static async Task<(int Exit, string Out, string Err)> Chase(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "chase.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["CHASE_DATA_DIR"] = Path.Combine(Path.GetTempPath(), "chase-e2e-" + Guid.NewGuid().ToString("N"));
        psi.Environment["CHASE_AUDIO"] = "silent";
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await p.WaitForExitAsync(cts.Token);
        return (p.ExitCode, await output, await error);
    }

    /// <summary>
    /// Takes the first line that starts with "match " and drops trailing whitespace, including a
    /// carriage return; it throws when there is none.
    /// </summary>
    private static string MatchLine(string output) => output.Split('\n').First(l => l.StartsWith("match ", StringComparison.Ordinal)).TrimEnd();

    [Fact]
    public async Task ASimulatedMatchReplaysToTheLineItPrintedAndAChangedOneDoesNot()
    {
        string dir = Path.Combine(Path.GetTempPath(), "chase-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, "m.replay");
            // The seed and a single match fix what is recorded, so the printed line is the
            // reference for the replay.
            var rec = await Chase("--simulate", "--map", "2", "--side", "2", "--seed", "61", "--first", "2", "--matches", "1", "--record", file);
            Assert.True(rec.Exit == 0, rec.Err);
            string line = MatchLine(rec.Out);
            Assert.StartsWith("match    2", line);

            var again = await Chase("--replay", file, "--headless");
            Assert.True(again.Exit == 0, again.Err);
            Assert.Equal(line, MatchLine(again.Out));

            string text = File.ReadAllText(file);
            // Returns the whole header line, key and value, so that the replacement below swaps
            // both; a missing key throws.
            string Header(string key) => text.Split('\n').First(l => l.StartsWith(key + " ", StringComparison.Ordinal));
            var cases = new (string Change, string With, int Exit, string Says)[]
            {
                (Header("content"), "content " + new string('0', 64), 2, "other game content"),
                (Header("catalogue"), "catalogue " + new string('1', 64), 2, "another catalogue"),
                (Header("seed"), "seed 12345", 1, "ended differently"),
                (Header("frames"), "frames 9", 2, "more frames than the 9"),
            };
            // Every case starts from the untouched text, so just one header differs each time.
            // Exit code 2 means the file was refused, 1 that it was played but ended otherwise, as
            // with the changed seed.
            foreach (var c in cases)
            {
                string bad = Path.Combine(dir, "bad.replay");
                File.WriteAllText(bad, text.Replace(c.Change, c.With));
                var r = await Chase("--replay", bad, "--headless");
                Assert.True(r.Exit == c.Exit, $"{c.With}: exit {r.Exit}\n{r.Out}\n{r.Err}");
                Assert.Contains(c.Says, r.Err);
                // The .NET runtime prints these words when an exception escapes, so the refusal
                // must be a handled one.
                Assert.DoesNotContain("Unhandled exception", r.Err);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>
/// A match played in the real window, by keys and then by the computer after F8, is recorded and played again to
/// the same state, headless and in the window; the window's frame rate does not enter into it.
/// </summary>
public class PlayedReplayTests
{
    /// <summary>
    /// Allowance for the game to load and announce the recording, before any key is sent.
    /// </summary>
    private static readonly TimeSpan Startup = TimeSpan.FromSeconds(90);

    [Fact]
    public void AMatchPlayedInTheWindowReplaysToTheSameStateHeadlessAndInTheWindow()
    {
        string dir = Path.Combine(Path.GetTempPath(), "chase-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, "played.replay");
            // Declared inside the try, the display and the last process are disposed before the
            // finally block deletes the folder they use.
            using var display = VirtualDisplay.Start(960, 540);
            // The run stops by itself after the given number of frames, so the test only waits for
            // the exit.
            using (var game = GameProcess.Start(display, "--battle", "1", "--side", "1", "--seed", "5", "--window-size", "960x540", "--frames", "320", "--record", file))
            {
                Assert.True(game.WaitForLine("recording the match to", Startup), game.Output);
                Thread.Sleep(2500); // past the opening fade
                // Held keys overlap on purpose: d alone for about 1.2 s, both for 0.9 s, then w
                // alone for 0.7 s after a tap on space. The recording thus has to capture
                // combinations and releases.
                display.XDoTool("keydown", "d");
                Thread.Sleep(1200);
                display.XDoTool("keydown", "w");
                Thread.Sleep(900);
                display.XDoTool("keyup", "d");
                display.XDoTool("key", "space");
                Thread.Sleep(700);
                display.XDoTool("keyup", "w");
                display.XDoTool("mousemove", "700", "300", "click", "1");
                // From here on the computer plays, so the recording covers both kinds of control.
                display.XDoTool("key", "F8");
                Assert.Equal(0, game.WaitForExit(TimeSpan.FromMinutes(4)));
                Assert.True(game.WaitForLine("replay written to", TimeSpan.FromSeconds(5)), game.Output);
            }
            string text = File.ReadAllText(file);
            Assert.Contains(" k D", text); // the keys pressed are in it
            Assert.Contains("kp F8", text);
            // Cuts the 7 characters of "ending " and keeps the result text, which both replays
            // must print.
            string ending = text.Split('\n').First(l => l.StartsWith("ending ", StringComparison.Ordinal))[7..];

            using (var headless = GameProcess.Start(display, "--replay", file, "--headless"))
            {
                Assert.True(headless.WaitForExit(TimeSpan.FromMinutes(2)) == 0, headless.Output);
                Assert.Contains(ending, headless.Output);
            }
            // Without --headless the same file runs in a real window, at whatever pace that draws.
            using (var window = GameProcess.Start(display, "--replay", file))
            {
                Assert.True(window.WaitForExit(TimeSpan.FromMinutes(4)) == 0, window.Output);
                Assert.Contains(ending, window.Output);
            }

            // The same file without the held movement keys plays another match.
            string changed = Path.Combine(dir, "changed.replay");
            // Removes fields such as " k D". A "kp F8" entry stays, because the pattern needs a
            // space right after the k.
            File.WriteAllText(changed, System.Text.RegularExpressions.Regex.Replace(text, " k [A-Za-z0-9,]+", ""));
            using var other = GameProcess.Start(display, "--replay", changed, "--headless");
            // Exit code 1 shows that the edited file was accepted and played through, and that
            // only its ending differs.
            Assert.True(other.WaitForExit(TimeSpan.FromMinutes(2)) == 1, other.Output);
            Assert.Contains("ended differently", other.Output);
        }
        finally { Directory.Delete(dir, true); }
    }
}
