using System.Diagnostics;
using System.Globalization;

namespace Chase.Tests.Shared;

/// <summary>
/// One temporary folder per test process, under a folder per test project. The test host is ended without its
/// exit handlers running, so a run cannot clean up after itself: the next run deletes the folders of runs whose
/// process is gone, and a machine running the suite all day does not fill its disk.
/// </summary>
internal static class RunTempFolder
{
    private static readonly Lock s_gate = new();
    private static string? s_path;

    /// <summary>This process's folder below the temporary folder's <paramref name="project"/> folder, made on first use.</summary>
    public static string Of(string project)
    {
        lock (s_gate)
        {
            if (s_path != null) return s_path;
            string parent = Path.Combine(Path.GetTempPath(), project);
            Directory.CreateDirectory(parent);
            foreach (var dir in Directory.EnumerateDirectories(parent))
                if (int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && !Running(pid))
                {
                    try { Directory.Delete(dir, true); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                }
            s_path = Path.Combine(parent, Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(s_path);
            return s_path;
        }
    }

    private static bool Running(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
