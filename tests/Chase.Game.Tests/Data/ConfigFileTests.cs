/*
 * Checks how ConfigFile turns an XML table from the configuration bundle into keyed records, and
 * what it does with bad input. Load stores the XML under a table name, writes the bundle and opens
 * the table; ShapeItem is the record type that the attributes are copied into by field name. Tests
 * then read records with GetItem or GetAllItems and look for messages in the log. Faults in the
 * content don't throw: they cost a field, a record or the whole table, and the log says so in most
 * cases.
 */
using System.Globalization;
using Chase.Engine;

namespace Chase.Game.Tests.Data;

public class ConfigFileTests : DataFixture
{
    /// <summary>
    /// The numbers have a gap, so 5 is a member and 7 is not, which the enum test needs.
    /// </summary>
    public enum Shape { Round = 0, Square = 1, Long = 5 }

    public class ShapeItem : ConfigItem
    {
        /// <summary>
        /// Several fields start at values other than zero or empty, so a test can tell a field left
        /// alone (9, none, Square) from one converted to 0 or an empty text.
        /// </summary>
        public int id;
        public float size = 9f;
        public string label = "none";
        public Shape shape = Shape.Square;
        public long big;
        public bool flag;
        public int parsedCount;

        /// <summary>
        /// The key is the id as culture-free text, so records are looked up by strings such as "1".
        /// </summary>
        public override string GetKey() => id.ToString(CultureInfo.InvariantCulture);
        public override void OnItemParsed() => parsedCount++;
    }

    private ConfigFile<ShapeItem> Load(string xml)
    {
        // The table has to be in the bundle before ConfigFile is made, as the loader takes its XML
        // from there.
        Tables["shapes"] = xml;
        WriteConfigBundle();
        return new ConfigFile<ShapeItem>("shapes");
    }

    [Theory]
    [InlineData("Long", Shape.Long)]       // by name
    [InlineData("5", Shape.Long)]          // by a member's number
    [InlineData("long", Shape.Square)]     // another letter case: left at its default
    [InlineData("7", Shape.Square)]        // an undefined number: left at its default
    [InlineData("", Shape.Square)]
    public void EnumAttributesByNameOrNumberOnly(string text, Shape expected)
    {
        var file = Load(Items($"id=\"1\" shape=\"{text}\""));
        Assert.Equal(expected, file.GetItem("1")!.shape);
        // A value that matches no member is passed over quietly; unlike a malformed number it
        // isn't reported.
        Assert.False(Logged("InitFile error"));
    }

    [Fact]
    public void EmptyNumbersGiveZeroAndUnknownAttributesAndOtherTypesAreIgnored()
    {
        var file = Load(Items("id=\"\" size=\"\" label=\"\" flag=\"true\" nosuch=\"x\""));
        // The empty id became 0, so the key is "0"; the empty size likewise replaced its default
        // of 9 with 0.
        var item = file.GetItem("0")!;
        Assert.Equal(0f, item.size);
        Assert.Equal("", item.label);
        Assert.False(item.flag); // booleans are not converted from attributes
        Assert.False(Logged("error"));
    }

    [Fact]
    public void MalformedNumberKeepsEarlierFieldsStoresTheRecordAndReportsOnce()
    {
        // Attributes are applied from left to right and the first bad one ends its record: in
        // record 1 the label is in, 1,5 fails, and the shape is not reached. Record 2 is untouched
        // by that and reads 2.5e1 as 25. The number in record 3 has 20 digits, more than a long
        // can hold.
        var file = Load(Items(
            "id=\"1\" label=\"first\" size=\"1,5\" shape=\"Long\"",
            "id=\"2\" size=\"2.5e1\" label=\"ok\"",
            "id=\"3\" big=\"99999999999999999999\" label=\"late\""));
        var bad = file.GetItem("1")!;
        Assert.Equal("first", bad.label);   // set before the fault
        Assert.Equal(9f, bad.size);         // the faulty field keeps its default
        Assert.Equal(Shape.Square, bad.shape); // later attributes are not applied
        Assert.Equal(1, bad.parsedCount);   // derived values are made after a failure too
        Assert.Equal(25f, file.GetItem("2")!.size);
        Assert.NotNull(file.GetItem("3")); // out of range counts as malformed
        // The faults of records 1 and 3 are collected into one log entry, so exactly one line is
        // expected and it must name both fields.
        var errors = Log.Lines.Where(l => l.Text.StartsWith("InitFile error ", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(errors).Text;
        Assert.Contains("format error for field size, value is 1,5, error message = ", line);
        Assert.Contains("format error for field big, value is 99999999999999999999", line);
        Assert.True(Logged("Init Config File Error filePath = shapes"));
    }

    [Fact]
    public void DuplicateKeysKeepTheFirstRecord()
    {
        var file = Load(Items("id=\"4\" label=\"first\"", "id=\"4\" label=\"second\"", "id=\"5\""));
        Assert.Equal("first", file.GetItem("4")!.label);
        // Three items give two records: the second item with key 4 is dropped and logged, and 5 is
        // still read after it.
        Assert.Equal(2, file.GetAllItems().Count);
        Assert.True(Logged("cfg has contains the same key,key:4"));
    }

    [Fact]
    public void ItemsAtAnyDepthAreTakenInDocumentOrderAndOtherElementsIgnored()
    {
        var file = Load("<root><!-- c --><group><item id=\"2\"/><other id=\"9\"/></group><item id=\"1\"/></root>");
        // Document order gives 2 before 1, so the keys aren't sorted; the id 9 sits on an element
        // not called item and is left out.
        Assert.Equal(new[] { "2", "1" }, file.GetAllItems().Keys);
    }

    [Fact]
    public void FileWithoutItemsIsEmptyAndSaysSo()
    {
        // The XML is well formed, yet a table without an item is still logged as a failed start.
        var file = Load("<root><thing id=\"1\"/></root>");
        Assert.Empty(file.GetAllItems());
        Assert.True(Logged("Cannot find Elements item, file name = "));
        Assert.True(Logged("Init Config File Error filePath = shapes"));
    }

    [Theory]
    [InlineData(false, "getXMLFromAssetBundle textAsset == null")]
    [InlineData(true, "get xml cfg error, exp:  ")]
    public void MissingOrBrokenFileGivesAnEmptyTable(bool broken, string message)
    {
        // In the broken case the item is never closed, so the XML can't be parsed; in the other
        // the bundle exists but holds a different table. Both end in the same empty table, with
        // different first messages.
        if (broken) Tables["shapes"] = "<root><item id=\"1\"></root>";
        else Tables["other"] = Items("id=\"1\"");
        WriteConfigBundle();
        var file = new ConfigFile<ShapeItem>("shapes");
        Assert.Empty(file.GetAllItems());
        Assert.Null(file.GetItem("1"));
        Assert.True(Logged(message));
        Assert.True(Logged("Read Cfg Error, null == doc, path: shapes"));
    }

    [Fact]
    public void WithoutTheConfigurationBundleEveryTableIsEmpty()
    {
        // No bundle is written before this call, so the later read finds none; the table comes out
        // empty instead of throwing.
        AssetBundleMgr.instance.PreloadAssetBundles(); // no bundle file
        var file = new ConfigFile<ShapeItem>("shapes");
        Assert.Empty(file.GetAllItems());
        Assert.True(Logged("getXMLFromAssetBundle assetBundle == null"));
    }

    [Fact]
    public void DocumentTypeDeclarationsAreRefused()
    {
        var file = Load("<!DOCTYPE r [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><r><item id=\"1\" label=\"&e;\"/></r>");
        // The DOCTYPE makes the reader turn down the document as a whole, so the item is not kept,
        // not even without its label.
        Assert.Empty(file.GetAllItems());
        Assert.True(Logged("get xml cfg error"));
    }
}
