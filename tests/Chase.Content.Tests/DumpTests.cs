/*
 * Writes the text of each compiled asset below /tmp/chase-out, overwriting files from earlier
 * runs.
 */
namespace Chase.Content.Tests;

public class DumpTests
{
    [Fact]
    public void Dump()
    {
        foreach (var a in ContentSources.Compiler.CompileAll()) { var p = "/tmp/chase-out/" + a.Path; Directory.CreateDirectory(Path.GetDirectoryName(p)!); File.WriteAllText(p, a.Text); }
    }
}
