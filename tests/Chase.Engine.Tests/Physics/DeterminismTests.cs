/*
 * Runs DeterminismScenario twice in this process and twice in child processes and compares the
 * four texts. The child is this same test assembly, where StartupHook sees the probe variable,
 * prints the scenario's result and exits before the normal entry point runs.
 */
using System.Diagnostics;

namespace Chase.Engine.Tests.PhysicsLayer;

public class DeterminismTests
{
    [Fact]
    public void TheSameInputsGiveTheSamePositionsInSeparateProcesses()
    {
        string here = DeterminismScenario.Run();
        Assert.Equal(here, DeterminismScenario.Run());
        // Equal texts would prove little if nothing had touched, so a hit and a trigger entry are
        // required.
        Assert.Contains(" hit ", here);
        Assert.Contains(" enter grass", here);

        // String and tuple hashes are seeded per process: anything that leaned on hash order would differ here.
        var a = RunInChildProcess();
        var b = RunInChildProcess();
        Assert.Equal(here, a);
        Assert.Equal(here, b);
    }

    private static string RunInChildProcess()
    {
        string dll = typeof(DeterminismTests).Assembly.Location;
        string host = Environment.ProcessPath is string p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.Environment["DOTNET_STARTUP_HOOKS"] = dll;
        // Must match the value that StartupHook.Initialize compares with.
        psi.Environment["CHASE_TEST_PROBE"] = "physics-determinism";
        using var proc = Process.Start(psi)!;
        // Both pipes are drained while the child runs; if one filled up, the child would block and
        // the wait would time out.
        var output = proc.StandardOutput.ReadToEndAsync();
        var errors = proc.StandardError.ReadToEndAsync();
        Assert.True(proc.WaitForExit(60_000), "the child process did not finish");
        Assert.True(proc.ExitCode == 0, "child failed: " + errors.Result);
        return output.Result;
    }
}
