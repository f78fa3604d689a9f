/*
 * Checks the game's text table from two sides. Most tests parse the built XML out of the content
 * bundle with Streamed and look at wording, placeholders and scripts per language. The last one
 * damages a temporary copy of the source file and expects TextTable.Load to refuse it with a
 * message that names the trouble. The built bundles come from a fixture shared by the test
 * collection and are only read here.
 */
using System.Globalization;
using System.Xml;
using Chase.Content.Build;
using Chase.Content.Text;

namespace Chase.Content.Tests;

[Collection(BuiltContentCollection.Name)]
public sealed class TextTableTests(BuiltContent content)
{
    /// <summary>Reads the built table the way the game streams it: attribute by attribute, comments and blanks skipped.</summary>
    private Dictionary<int, string[]> Streamed()
    {
        // Single below demands exactly one entry with this file name, so a missing or doubled
        // table fails at once.
        var cfg = content.Bundle("normal_cfg.bundle");
        var bytes = cfg.Single(e => e.Key.EndsWith("/i18nAppStrings.xml", StringComparison.Ordinal)).Value;
        using var reader = XmlReader.Create(new MemoryStream(bytes), new XmlReaderSettings { IgnoreComments = true, IgnoreWhitespace = true, DtdProcessing = DtdProcessing.Prohibit });
        var texts = new Dictionary<int, string[]>();
        // The array order is Simplified, Traditional, English, and the tests index it that way:
        // texts[87][0] is the Simplified text. Assigning through the indexer means a repeated key
        // would keep its last entry; duplicates are refused by TextTable.Load, tested below.
        while (reader.Read())
            if (reader.NodeType == XmlNodeType.Element && reader.Name == "item")
                texts[int.Parse(reader.GetAttribute("key")!, CultureInfo.InvariantCulture)] = new[] { reader.GetAttribute("value_zh")!, reader.GetAttribute("value_zh_tw")!, reader.GetAttribute("english")! };
        return texts;
    }

    [Fact]
    public void TheStoryTextsKeepTheGivenWordingAndTheirLineBreaks()
    {
        var texts = Streamed();
        // XML turns a raw line break inside an attribute into a space, so these "\n" only arrive
        // if the table writes them as character references.
        Assert.Equal("伴随着一阵轰鸣，\n你心有不甘地跌倒在地。\n“总有一天，\n我会逃离这里......”", texts[87][0]);
        Assert.Equal("一道奇异的光束过后，\n你被传送到陌生而又祥和的地方，\n身后再也没有了追捕者的脚步......\n“终于，可以稍微放松一下了......”", texts[88][0]);
        // Every language keeps its lines, so the typewriter shows the same shape of text.
        Assert.All(texts[88], t => Assert.Equal(4, t.Split('\n').Length));
    }

    [Fact]
    public void FormatsFillInEveryLanguage()
    {
        var texts = Streamed();
        // Pairs a text key with sample arguments. A placeholder numbered beyond the arguments
        // makes string.Format throw, and one that was dropped from a translation is caught because
        // its argument does not appear in the result.
        foreach (var (key, args) in new (int, object[])[] { (70, new object[] { 2, 2 }), (81, new object[] { "Gold" }), (112, new object[] { 3 }), (113, new object[] { 4 }), (115, new object[] { "01", "05" }), (14701, new object[] { 7 }) })
            foreach (var t in texts[key])
            {
                string filled = string.Format(CultureInfo.InvariantCulture, t, args);
                Assert.DoesNotContain("{", filled);
                foreach (var a in args) Assert.Contains(a.ToString()!, filled);
            }
        // The day number replaces "#" in the sign-in text.
        Assert.All(texts[6], t => Assert.Contains("#", t));
    }

    [Fact]
    public void TraditionalChineseIsNotACopyOfSimplifiedChineseWhereTheCharactersDiffer()
    {
        var texts = Streamed();
        // Texts whose Simplified form uses characters that differ in Traditional script must differ.
        var simplifiedOnly = "这们说获级选择战宝锁镶气图护击产还"; // each has a different Traditional form
        // One listed character in the Simplified text is enough to require a different Traditional
        // text; texts without any are skipped, since both scripts may then agree.
        var same = texts.Where(t => t.Value[0].Any(c => simplifiedOnly.Contains(c)) && t.Value[0] == t.Value[1]).Select(t => t.Key).ToList();
        Assert.True(same.Count == 0, "Traditional text equals the Simplified one for keys " + string.Join(", ", same));
    }

    /// <summary>
    /// A row gives the text to find, its replacement and a part of the expected message. Turning
    /// key 5 into 4 produces a duplicate; removing the closing tag leaves malformed XML, where only
    /// the file name is expected.
    /// </summary>
    [Theory]
    [InlineData("english=\"In use\"", "english=\"\"", "key 46 has an empty english")]
    [InlineData("english=\"Congratulations! You reached {0}!\"", "english=\"Congratulations! You reached {1}!\"", "key 81")]
    [InlineData("value_zh_tw=\"第#天領取\"", "value_zh_tw=\"第天領取\"", "key 6")]
    [InlineData("<item key=\"5\"", "<item key=\"4\"", "key 4 is listed twice")]
    [InlineData("<item key=\"5\"", "<item key=\"five\"", "\"five\" is not a whole number")]
    [InlineData("</i18nAppStrings>", "", "i18nAppStrings.xml")]
    public void ABrokenTextSourceIsRefusedWithTheKey(string find, string replace, string reason)
    {
        string file = Path.Combine(Paths.NewTempDir(), "i18nAppStrings.xml");
        string text = File.ReadAllText(Path.Combine(Paths.Sources, "Text", "i18nAppStrings.xml"));
        // If the source wording changes, Replace would alter nothing and the load would succeed;
        // this line shows that the row is out of date instead.
        Assert.Contains(find, text);
        File.WriteAllText(file, text.Replace(find, replace));
        var e = Assert.Throws<ContentException>(() => TextTable.Load(file));
        Assert.Contains(reason, e.Message);
    }
}
