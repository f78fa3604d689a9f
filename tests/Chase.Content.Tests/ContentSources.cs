/*
 * Finds the source folder by walking up from the test binaries to the directory that holds
 * Chase.slnx, and shares one ContentCompiler over it. The Lazy creates it on first use; if that
 * throws, later uses rethrow the same exception.
 */
using Chase.Content.Authoring;

namespace Chase.Content.Tests;

/// <summary>The repository's content sources, compiled once per test run.</summary>
public static class ContentSources
{
    private static readonly Lazy<ContentCompiler> s_compiler = new(() => new ContentCompiler(Root));

    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Chase.slnx"))) return Path.Combine(dir.FullName, "src", "Chase.Content", "Sources");
            throw new DirectoryNotFoundException("no Chase.slnx above " + AppContext.BaseDirectory);
        }
    }

    public static ContentCompiler Compiler => s_compiler.Value;
}
