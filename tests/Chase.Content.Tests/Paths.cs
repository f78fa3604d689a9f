using Chase.Tests.Shared;

namespace Chase.Content.Tests;

public static class Paths
{
    /// <summary>A file or folder at <paramref name="relative"/> below the first parent folder of the test run that has it.</summary>
    public static string? FindUpwards(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string p = Path.Combine(dir.FullName, relative);
            if (File.Exists(p) || Directory.Exists(p)) return p;
        }
        return null;
    }

    public static string Sources => FindUpwards("src/Chase.Content/Sources") ?? throw new InvalidOperationException("the content sources are not above the test folder");

    /// <summary>A fresh folder in this run's own temporary folder (see <see cref="RunTempFolder"/>).</summary>
    public static string NewTempDir()
    {
        string d = Path.Combine(RunTempFolder.Of("chase-content-tests"), Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>A private copy of the sources that a test may break.</summary>
    public static string CopyOfSources()
    {
        string to = NewTempDir();
        foreach (var f in Directory.EnumerateFiles(Sources, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(Sources, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        return to;
    }
}
