namespace Chase.Content.Tests;

public class DumpTests
{
    [Fact]
    public void Dump()
    {
        var m = ContentSources.Compiler.CompileMap(1);
        File.WriteAllText("/tmp/map1.json", m.ToJson());
    }
}
