using Chase.Tests.Shared;

namespace Chase.Server.Tests.Support;

/// <summary>Fresh names for a test's temporary files and folders, in this run's own folder (see <see cref="RunTempFolder"/>).</summary>
internal static class TempPaths
{
    private static string Root => RunTempFolder.Of("chase-server-tests");

    /// <summary>A fresh file name (the file is not made).</summary>
    public static string File(string prefix, string extension = "") => Path.Combine(Root, prefix + Guid.NewGuid().ToString("N") + extension);

    /// <summary>A fresh folder name (the folder is not made).</summary>
    public static string Folder(string prefix) => Path.Combine(Root, prefix + Guid.NewGuid().ToString("N"));
}
