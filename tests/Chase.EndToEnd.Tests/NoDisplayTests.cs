/*
 * Starts the built game where no window can be drawn and checks that it gives up in an orderly
 * way. Both tests go through AssertRefused, which lets Run launch a child process and then judges
 * its exit code and error text.
 */
using System.Diagnostics;

namespace Chase.EndToEnd.Tests;

public class NoDisplayTests
{
    /// <summary>
    /// An empty display stands for an unset DISPLAY, because Run removes the variable then; ":987"
    /// is set as it is.
    /// </summary>
    [Theory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":987", "cannot be opened")]
    public async Task WindowWithoutADisplayFailsCleanly(string display, string why) =>
        await AssertRefused(display, why);

    // A display that opens but cannot give the window an OpenGL context crashed the window library.
    [Fact]
    public async Task DisplayWithoutOpenGlFailsCleanlyInsteadOfCrashing()
    {
        // Xvfb runs without GLX here, so the connection succeeds and the failure comes later, at
        // the OpenGL context.
        using var display = VirtualDisplay.Start(1280, 720, "-extension", "GLX");
        await AssertRefused(display.Name, "no OpenGL support");
    }

    private static async Task AssertRefused(string display, string why)
    {
        var (exit, message) = await Run(display, "--frames", "5");
        // Exit code 3 is the refusal; a crash would end with another code, and the message then
        // shows the error output.
        Assert.True(exit == 3, $"exit {exit}, error output: {message}");
        Assert.Contains(why, message);
        Assert.Contains("--headless", message);
    }

    private static async Task<(int Exit, string Errors)> Run(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "chase.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display.Length == 0) psi.Environment.Remove("DISPLAY"); else psi.Environment["DISPLAY"] = display;
        // With WAYLAND_DISPLAY inherited from a desktop session, a window could open there despite
        // the missing X display.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["CHASE_AUDIO"] = "silent";
        psi.Environment["CHASE_DATA_DIR"] = Path.Combine(Path.GetTempPath(), "chase-e2e-" + Guid.NewGuid().ToString("N"));
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs, since a full pipe would block it and the
        // wait would last until the 60 s timeout.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(cts.Token);
        return (p.ExitCode, await err);
    }
}
