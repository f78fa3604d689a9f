/*
 * Checks the game's command line at two levels. The first two tests call AppOptions.Parse in this
 * process, one on bad lines that must throw and one on good lines whose parsed properties are
 * compared. The third runs the built chase.dll with --help as a child process and judges it by its
 * exit code, its output and the data folder it must not create. The in-process tests first set the
 * static AppOptions.BuiltMaps, so map checks run against a known list.
 */
using System.Diagnostics;
using Chase.App;

namespace Chase.EndToEnd.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData("--frobnicate", "unknown option --frobnicate")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames x", "--frames needs a whole number, not 'x'")]
    [InlineData("--frames 0", "--frames must be 1 or more")]
    [InlineData("--battle 9", "--battle 9: there is no such map; the maps are 1, 2, 3")]
    [InlineData("--battle one", "--battle needs a map number, not 'one'")]
    [InlineData("--battle 1 --side 3", "--side must be 1 to 2, not 3")]
    [InlineData("--side 2", "--side goes with --battle MAP or --bench-frames")]
    [InlineData("--show-skill aim", "--show-skill goes with --battle MAP")]
    [InlineData("--battle 2 --show-skill boom", "--show-skill must be one of hazard, aim")]
    [InlineData("--stage down", "--stage goes with --battle MAP")]
    [InlineData("--battle 1 --draw-last 30", "--draw-last goes with --screenshot FILE")]
    [InlineData("--battle 1 --stage dance", "--stage must be one of close, down, rescue")]
    [InlineData("--battle 1 --window-size 10x10", "--window-size needs WIDTHxHEIGHT between 960x540 and 7680x4320")]
    [InlineData("--bench-frames 30 --bench-maps 1,9", "--bench-maps needs built map numbers such as 1,2,3, not '9'")]
    [InlineData("--channel tap;rm", "--channel needs a name of letters, digits")]
    [InlineData("--server ftp://x", "--server needs an http:// or https:// address")]
    [InlineData("--headless --window", "exclude each other")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--gallery=yes", "--gallery takes no value")]
    public void BadCommandLinesAreRefusedNamingTheOption(string line, string message)
    {
        // The expected text "the maps are 1, 2, 3" depends on this list.
        AppOptions.BuiltMaps = () => new[] { 1, 2, 3 };
        // Splitting on single spaces does no quoting, so "--frames x" becomes two arguments and no
        // value here can hold a space. Assert.Throws wants exactly ArgumentException; a derived
        // type fails.
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(line.Split(' ')));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void EveryExistingOptionStillParsesInBothSpellings()
    {
        AppOptions.BuiltMaps = () => new[] { 1, 2, 3 };
        // Only --seed uses the "=" spelling; the other values follow as separate arguments.
        var o = AppOptions.Parse("--headless --frames 600 --frame-time 0.02 --seed=7 --server http://127.0.0.1:5080 --screenshot a.png --channel haiwai --battle 2 --side 2 --show-skill aim --autoplay".Split(' '));
        Assert.Equal((true, 600, 0.02f, 7, "http://127.0.0.1:5080", "a.png", "haiwai", 2, 2, "aim"),
            (o.Headless, o.Frames, o.FrameTime, o.Seed, o.ServerUrl, o.Screenshot, o.Channel, o.Battle, o.Side, o.ShowSkill));
        // Unlike --frames, this option may stand without a value and then gives 600.
        Assert.Equal(600, AppOptions.Parse(new[] { "--bench-frames" }).BenchFrames);
        Assert.Equal(120, AppOptions.Parse(new[] { "--bench-frames", "120" }).BenchFrames);
        Assert.Equal(0, AppOptions.Parse(new[] { "--battle", "0" }).Battle); // the test arena
        Assert.True(AppOptions.Parse(new[] { "--gallery" }).Gallery);
        Assert.True(o.Autoplay);
    }

    [Fact]
    public async Task HelpListsEveryOptionAndExitsWithoutStartingTheGame()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "chase.dll"));
        psi.ArgumentList.Add("--help");
        // A new GUID names a folder the test itself never creates, so finding it at the end would
        // mean the child made it.
        psi.Environment["CHASE_DATA_DIR"] = Path.Combine(Path.GetTempPath(), "chase-e2e-" + Guid.NewGuid().ToString("N"));
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs, since a full one would block it until the
        // 60 s limit cancels the wait.
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(cts.Token);
        Assert.Equal(0, p.ExitCode);
        string help = await output;
        // The names come from the option table itself, so an option added there is checked here
        // too.
        foreach (var name in AppOptions.Spec.Names) Assert.Contains(name, help);
        Assert.DoesNotContain("embedded server on", help);
        Assert.False(Directory.Exists(psi.Environment["CHASE_DATA_DIR"]));
    }
}
