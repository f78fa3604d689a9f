/*
 * Runs the XML item readers, the text table and the CSV table reader over damaged copies of real
 * files. Mutate makes each copy from the intact bytes, so damage does not build up from round to
 * round. The fuzz rounds assert nothing about the result: an exception that escapes a reader is
 * the failure. SampleFilesReadCleanly checks that the undamaged samples load without error lines.
 */
using System.Globalization;
using System.Text;
using Chase.Engine;

namespace Chase.Game.Tests.Data;

/// <summary>
/// The readers of outside text get sample files mutated at random (seeded, so a failure repeats): they must
/// never throw, only log and give an empty or partial table.
/// </summary>
public class ReaderFuzzTests : DataFixture
{
    private const int Rounds = 400;
    /// <summary>
    /// Characters that carry meaning in XML, CSV, '$' lists or numbers, so an insertion often hits
    /// the syntax.
    /// </summary>
    private const string Specials = "<>\"'=&;,$\n\r/ 0-.e#";

    /// <summary>
    /// Has one field each of integer, float, text and enum type, so damaged values reach every one
    /// of these conversions.
    /// </summary>
    public class SampleItem : ConfigItem
    {
        public int id;
        public float speed;
        public string name = "";
        public LanguageType lang;
        public override string GetKey() => id.ToString(CultureInfo.InvariantCulture);
    }

    public class Row : TableDatabase
    {
        public string Name = "";
        public float Speed;
        public bool Open;
        public List<int> Ids = new();
    }

    public class RowTable : ConfigTable<Row, RowTable> { }

    private static string Sample(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", "Samples", name));

    /// <summary>The sample item files, and the game's own table sources when the content project holds them.</summary>
    public static IEnumerable<object[]> XmlSources()
    {
        yield return new object[] { Path.Combine(AppContext.BaseDirectory, "Data", "Samples", "items.xml"), 11 };
        yield return new object[] { Path.Combine(AppContext.BaseDirectory, "Data", "Samples", "texts.xml"), 12 };
        // Climbs from the test binaries to the folder holding the solution file; dir ends as null
        // when there is none, and only the two samples are used.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Chase.slnx"))) dir = dir.Parent;
        var content = dir == null ? null : Path.Combine(dir.FullName, "src", "Chase.Content");
        if (content == null || !Directory.Exists(content)) yield break;
        int seed = 100;
        // Ordinal sorting fixes the order, since a file's seed depends on its position and the
        // file system promises no order.
        foreach (var f in Directory.EnumerateFiles(content, "*.xml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            if (!f.Contains("/bin/") && !f.Contains("/obj/") && File.ReadAllText(f).Contains("<item")) yield return new object[] { f, seed++ };
    }

    /// <summary>
    /// Applies one to seven edits to a copy, leaving src untouched. The loop also ends when no
    /// bytes are left, because there would be no position to edit.
    /// </summary>
    private static byte[] Mutate(byte[] src, System.Random rng)
    {
        var b = new List<byte>(src);
        int edits = rng.Next(1, 8);
        for (int i = 0; i < edits && b.Count > 0; i++)
        {
            int at = rng.Next(b.Count);
            switch (rng.Next(5))
            {
                case 0: b[at] = (byte)rng.Next(256); break;
                case 1: b.RemoveAt(at); break;
                case 2: b.Insert(at, (byte)Specials[rng.Next(Specials.Length)]); break;
                // The length is cut to what remains: at position 8 of 10 bytes, a drawn 25 removes
                // 2.
                case 3: b.RemoveRange(at, Math.Min(rng.Next(1, 40), b.Count - at)); break;
                default:
                    // Copies a stretch from elsewhere in the data, which can produce repeated
                    // attributes, keys or rows.
                    int from = rng.Next(b.Count), len = Math.Min(rng.Next(1, 30), b.Count - from);
                    b.InsertRange(at, b.GetRange(from, len));
                    break;
            }
        }
        return b.ToArray();
    }

    [Theory]
    [MemberData(nameof(XmlSources))]
    public void XmlItemReadersNeverThrow(string file, int seed)
    {
        var rng = new System.Random(seed);
        var original = File.ReadAllBytes(file);
        for (int round = 0; round < Rounds; round++)
        {
            // Invalid byte sequences become replacement characters here, so decoding itself does
            // not throw.
            string text = Encoding.UTF8.GetString(Mutate(original, rng));
            I18N.ResetInstance();
            // The old bundle is disposed while its manager can still be reached, before the same
            // file is written again below.
            AssetBundleMgr.instance.m_normalCfgBundle?.Dispose();
            AssetBundleMgr.ResetInstance();
            Tables[I18N.FileName] = text;
            Tables["items"] = text;
            WriteConfigBundle();
            _ = new ConfigFile<SampleItem>("items").GetAllItems().Count;
            I18N.instance.Init();
            _ = I18N.GetStr(5);
        }
    }

    [Fact]
    public void SampleFilesReadCleanly()
    {
        var file = new ConfigFile<SampleItem>(XMLUtil.ParseDocument(Sample("items.xml")));
        Assert.True(file.GetAllItems().Count >= 3);
        var table = new GameObject("t").AddComponent<RowTable>();
        Assert.True(table.LoadText(Sample("rows.csv"), "rows.csv"));
        Assert.True(table.GetAll().Count >= 3);
        Assert.DoesNotContain(Log.Lines, l => l.Type == LogType.Error);
    }

    /// <summary>
    /// A separate table type over the role rows, which lets Fuzz add it to an object and feed it
    /// text directly.
    /// </summary>
    public class Roles : ConfigTable<RoleDatabase, Roles> { }

    [Fact]
    public void CsvTableReaderNeverThrows()
    {
        Fuzz<Row, RowTable>(Sample("rows.csv"), 13);
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Chase.slnx"))) dir = dir.Parent;
        // The role table is fuzzed only if its source file is found.
        string roles = Path.Combine(dir?.FullName ?? "", "src", "Chase.Content", "Sources", "Resources", "Config", "RoleTable.csv");
        if (File.Exists(roles)) Fuzz<RoleDatabase, Roles>(File.ReadAllText(roles), 14);
    }

    private void Fuzz<T, U>(string text, int seed) where T : TableDatabase, new() where U : ConfigTable<T, U>, new()
    {
        var rng = new System.Random(seed);
        var original = Encoding.UTF8.GetBytes(text);
        var table = new GameObject("t").AddComponent<U>();
        // The intact text must load first; otherwise the rounds would only be damaging a table
        // that never worked.
        Assert.True(table.LoadText(text, "original"));
        for (int round = 0; round < Rounds; round++)
        {
            // One table object serves all rounds, so rows from the last round are cleared first.
            table._cache.Clear();
            table.LoadText(Encoding.UTF8.GetString(Mutate(original, rng)), "mutated");
        }
    }
}
