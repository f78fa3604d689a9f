namespace Chase.EndToEnd.Tests;

internal static class Tools
{
    /// <summary>The full path of a program on PATH; fails with the install hint when it is missing.</summary>
    public static string Require(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            if (dir.Length == 0) continue;
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        throw new InvalidOperationException($"{name} is not installed; run `bash .ci/desktop.sh` (installs Xvfb, xdotool and fonts)");
    }
}
