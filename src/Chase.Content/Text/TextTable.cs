using System.Globalization;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Chase.Content.Build;

namespace Chase.Content.Text;

/// <summary>
/// The text table "i18nAppStrings": one item per key with the Simplified Chinese, Traditional Chinese and
/// English texts. A key without all three texts, or whose texts disagree on their placeholders, fails the build.
/// </summary>
public sealed partial class TextTable
{
    public const string AssetName = "i18nAppStrings";
    public static readonly string[] Columns = { "value_zh", "value_zh_tw", "english" };

    private readonly SortedDictionary<int, string[]> _texts = new();

    public IReadOnlyDictionary<int, string[]> Texts => _texts;

    /// <summary>The text of <paramref name="key"/> in language 0, 1 or 2, or null.</summary>
    public string? Get(int key, int language) => _texts.TryGetValue(key, out var t) ? t[language] : null;

    public static TextTable Load(string file)
    {
        var doc = XmlText.Load(file);
        var table = new TextTable();
        foreach (var item in doc.Descendants("item"))
        {
            string keyText = XmlText.Attr(item, "key", file);
            if (!int.TryParse(keyText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int key) || key < 0)
                throw new ContentException($"{file}: key \"{keyText}\" is not a whole number");
            var texts = Columns.Select(c => XmlText.Attr(item, c, file)).ToArray();
            for (int i = 0; i < texts.Length; i++)
                if (string.IsNullOrWhiteSpace(texts[i])) throw new ContentException($"{file}: key {key} has an empty {Columns[i]}");
            var marks = texts.Select(Marks).ToArray();
            for (int i = 1; i < marks.Length; i++)
                if (marks[i] != marks[0])
                    throw new ContentException($"{file}: key {key}: {Columns[i]} has the placeholders \"{marks[i]}\", {Columns[0]} has \"{marks[0]}\"");
            if (!table._texts.TryAdd(key, texts)) throw new ContentException($"{file}: key {key} is listed twice");
        }
        if (table._texts.Count == 0) throw new ContentException(file + ": no texts");
        return table;
    }

    /// <summary>The composite-format placeholders and "#" marks of a text, in a comparable form.</summary>
    private static string Marks(string text)
    {
        var found = Placeholder().Matches(text).Select(m => m.Value).Distinct().OrderBy(s => s, StringComparer.Ordinal).ToList();
        if (text.Contains('#')) found.Add("#");
        return string.Join(" ", found);
    }

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();

    public XDocument ToXml()
    {
        var root = new XElement("i18nAppStrings");
        foreach (var (key, t) in _texts)
            root.Add(new XElement("item", new XAttribute("key", key), new XAttribute(Columns[0], t[0]), new XAttribute(Columns[1], t[1]), new XAttribute(Columns[2], t[2])));
        return new XDocument(root);
    }
}
