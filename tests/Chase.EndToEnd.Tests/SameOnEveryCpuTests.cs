/*
 * Runs the same seeded simulation in three child processes that differ in one runtime setting,
 * then compares their printed lines. Separate processes are needed because the runtime reads these
 * settings when it starts. The theory supplies map, side and seed, and Simulate returns the text.
 */
using System.Diagnostics;

namespace Chase.EndToEnd.Tests;

/// <summary>
/// A seeded match set ends the same whether or not the CPU offers fused multiply-add and wide vectors: the
/// simulator runs in child processes with the runtime's hardware intrinsics on, off, and without AVX2.
/// </summary>
public class SameOnEveryCpuTests
{
    /// <summary>
    /// The first entry is the reference and must stay first; its empty name means that no variable
    /// is set.
    /// </summary>
    private static readonly (string Name, string Value)[] s_cpus =
    {
        ("", ""), ("DOTNET_EnableHWIntrinsic", "0"), ("DOTNET_EnableAVX2", "0"),
    };

    [Theory]
    [InlineData(1, 1, 41)]
    [InlineData(2, 2, 43)]
    [InlineData(3, 2, 47)]
    public async Task ASeededMatchSetPrintsTheSameLinesOnEveryCpu(int map, int side, int seed)
    {
        // The runs go side by side, but WhenAll keeps the input order, so outputs[i] belongs to
        // s_cpus[i].
        var outputs = await Task.WhenAll(s_cpus.Select(c => Simulate(map, side, seed, c.Name, c.Value)));
        // Guards against three outputs that agree only because no match was played.
        Assert.Contains("winner", outputs[0], StringComparison.OrdinalIgnoreCase);
        for (int i = 1; i < outputs.Length; i++)
            Assert.True(outputs[0] == outputs[i], $"{s_cpus[i].Name}={s_cpus[i].Value} changed the lines:\n{outputs[i]}\n--- with every instruction:\n{outputs[0]}");
    }

    private static async Task<string> Simulate(int map, int side, int seed, string variable, string value)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "chase.dll"));
        foreach (var a in new[] { "--simulate", "--map", $"{map}", "--side", $"{side}", "--seed", $"{seed}", "--matches", "12" }) psi.ArgumentList.Add(a);
        psi.Environment["CHASE_DATA_DIR"] = Path.Combine(Path.GetTempPath(), "chase-e2e-" + Guid.NewGuid().ToString("N"));
        if (variable.Length > 0) psi.Environment[variable] = value;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await p.WaitForExitAsync(cts.Token);
        // A failed run is reported with its error text here, before its output could be mistaken
        // for a numeric difference.
        Assert.True(p.ExitCode == 0, $"the simulator failed ({p.ExitCode}): {await error}");
        return await output;
    }
}
