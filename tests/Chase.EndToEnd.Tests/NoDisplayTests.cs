using System.Diagnostics;

namespace Chase.EndToEnd.Tests;

public class NoDisplayTests
{
    [Theory]
    [InlineData("")]
    [InlineData(":987")]
    public async Task WindowWithoutADisplayFailsCleanly(string display)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "chase.dll"));
        psi.ArgumentList.Add("--frames");
        psi.ArgumentList.Add("5");
        if (display.Length == 0) psi.Environment.Remove("DISPLAY"); else psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["CHASE_DATA_DIR"] = Path.Combine(Path.GetTempPath(), "chase-e2e-" + Guid.NewGuid().ToString("N"));
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(cts.Token);
        Assert.Equal(3, p.ExitCode);
        Assert.Contains("--headless", await err);
    }
}
