/*
 * Covers two kinds of text parsing: the JSON helpers in JsonUtil, and comma-separated tables read
 * into typed rows by ConfigTable. The JSON helpers answer bad input with a zero vector, an empty
 * list or a default value. LoadText takes column names from the first line, matches them to the
 * row type's fields and stores rows by ID; at the first bad row it logs, returns false and keeps
 * the rows already read.
 */
using System.Text.Json.Nodes;
using Chase.Engine;

namespace Chase.Game.Tests.Data;

public class JsonAndTableTests : DataFixture
{
    [Fact]
    public void VectorsAsTextAndBack()
    {
        Assert.Equal("{'x':1,'y':2.5,'z':-3}", JsonUtil.ConvertVector3ToJsonStr(new Vector3(1, 2.5f, -3)));
        // Numbers carry at most seven significant digits, so a third ends at 0.3333333 and small
        // values use an exponent.
        Assert.Equal("{'x':0.3333333,'y':1E-05}", JsonUtil.ConvertVector2ToJsonStr(new Vector2(1f / 3f, 0.00001f)));
        Assert.Equal(new Vector3(1, 2.5f, -3), JsonUtil.ConvertJsonToVector3("{'x':1,'y':2.5,'z':-3}"));
        // A number given as text is accepted, and the absent y reads as 0.
        Assert.Equal(new Vector3(4, 0, 6), JsonUtil.ConvertJsonToVector3("{\"x\":\"4\",\"z\":6}"));
        Assert.Equal(Vector3.Zero, JsonUtil.ConvertJsonToVector3(""));
        Assert.Equal(Vector3.Zero, JsonUtil.ConvertJsonToVector3("{broken"));
    }

    [Fact]
    public void MemberChecksAndLookups()
    {
        var data = JsonNode.Parse("{\"a\":1,\"b\":\"two\",\"c\":null}");
        Assert.True(JsonUtil.IsDataContainkeys(data, new[] { "a", "b" }));
        Assert.False(JsonUtil.IsDataContainkeys(data, new[] { "a", "x", "y" }, out var missing));
        Assert.Equal("x, y", missing);
        // An empty key list counts as not contained, rather than as trivially true.
        Assert.False(JsonUtil.IsDataContainkeys(data, Array.Empty<string>()));
        Assert.Equal("two", JsonUtil.TryGetValue(data, "b", "d"));
        Assert.Equal("1", JsonUtil.TryGetValue(data, "a", "d"));
        Assert.Equal("d", JsonUtil.TryGetValue(data, "zz", "d"));
        Assert.Equal(new[] { 1, 2 }, JsonUtil.ConvetJsonToList<int>("[1,2]"));
        Assert.Empty(JsonUtil.ConvetJsonToList<int>(""));
        Assert.Empty(JsonUtil.ConvetJsonToList<int>("[1,"));
    }

    public class Row : TableDatabase
    {
        public string Name = "";
        public float Speed;
        public bool Open;
        public List<int> Ids = new();
        public List<string> Tags = new();
        /// <summary>
        /// The loader does not parse this field type: the value "q" in its column is passed over
        /// and the load still succeeds.
        /// </summary>
        public Vector3 Other;
    }

    public class RowTable : ConfigTable<Row, RowTable> { }

    /// <summary>
    /// The table is a component, so it needs a game object to live on.
    /// </summary>
    private RowTable Table() => new GameObject("t").AddComponent<RowTable>();

    [Fact]
    public void RowsByIdWithListsAndBooleans()
    {
        var t = Table();
        // The text mixes both line endings and three spellings of booleans; '$' separates list
        // values, so 1$2$3 is three ids.
        Assert.True(t.LoadText("ID,Name,Speed,Open,Ids,Tags,Other\r\n1,a,1.5,TRUE,1$2$3,x$y,q\r\n2,b,2,false,4,z,q\n1,c,3,True,5,w,q\n", "rows"));
        Assert.Equal(2, t.GetAll().Count);
        Assert.Equal("c", t[1]!.Name); // a later row of the same ID replaces the earlier
        Assert.Equal(new[] { 4 }, t[2]!.Ids);
        Assert.False(t[2]!.Open);
        Assert.Equal(new[] { "w" }, t[1]!.Tags);
        Assert.Null(t[3]);
    }

    [Theory]
    [InlineData("ID,Nope\n1,a", 0, "names no field")]
    [InlineData("ID,Name,Speed\n1,a,1\n2,b\n3,c,1", 1, "2 values for 3 columns")]
    [InlineData("ID,Speed\n1,1\nx,2\n3,3", 1, "bad value 'x'")]
    [InlineData("ID,Open\n1,yes", 0, "bad value 'yes'")]
    [InlineData("", 0, "empty table")]
    public void BadTablesStopWithTheRowsBeforeKept(string text, int kept, string message)
    {
        var t = Table();
        // For the case with the short row "2,b", only row 1 is kept: row 3 is well formed but
        // comes after the stop.
        Assert.False(t.LoadText(text, "rows"));
        Assert.Equal(kept, t.GetAll().Count);
        Assert.True(Logged(message));
    }

    [Fact]
    public void RoleTableReadsTheBuiltInCsvAndSearchesRowsOneToCount()
    {
        // The CSV must be in the resources folder before the table is first read.
        Directory.CreateDirectory(Path.Combine(ResourcesDir, "Config"));
        File.WriteAllText(Path.Combine(ResourcesDir, "Config", "RoleTable.csv"), "ID,Name,ImgPath,ModelPath\n1,Ann,i1,m1\n2,Bo,i2,m2\n7,Cy,i7,m7\n");
        var table = RoleTable.Instance;
        Assert.Equal("Bo", table.GetRoleTable(2)!.Name);
        Assert.Null(table.GetRoleTable(7)); // stored under 7, beyond the row count of 3
    }
}
