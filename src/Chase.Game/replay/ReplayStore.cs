using System.Globalization;
using Chase.Protocol.Records;

namespace Chase.Game;

/// <summary>
/// The replays of matches played here, beside the player's data ("replays/" in the data folder), the newest
/// <see cref="Kept"/> only. An index ties each to its match record once the server lists it: a replay whose record
/// was sent is paired, newest first, with the newest records not yet paired, as long as side and result agree.
/// </summary>
public static class ReplayStore
{
    public const int Kept = 20;
    public const string FolderName = "replays", IndexName = "index.txt";

    /// <summary>Opens a replay for watching (the app plays it in a window of its own); gives an error text, or null.</summary>
    public static Func<string, string?>? watch;

    public static string Folder => Path.Combine(Application.persistentDataPath, FolderName);

    /// <summary>One kept replay: its file, its side and result, whether its record went out, and the record's id once known.</summary>
    public sealed record Entry(string File, int Side, bool Win, bool RecordSent, int RecordId);

    /// <summary>Keeps a finished played match; the oldest beyond <see cref="Kept"/> are deleted.</summary>
    public static string? Add(Replay r)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            string stem = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + $"-map{r.map}";
            string name = stem + ".replay";
            for (int n = 2; File.Exists(Path.Combine(Folder, name)); n++) name = stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".replay";
            ReplayFile.Save(r, Path.Combine(Folder, name));
            var list = Read();
            list.Add(new Entry(name, r.side, WonBy(r), false, 0));
            while (list.Count > Kept)
            {
                TryDelete(Path.Combine(Folder, list[0].File));
                list.RemoveAt(0);
            }
            Write(list);
            return Path.Combine(Folder, name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("replay not kept: " + e.Message);
            return null;
        }
    }

    /// <summary>The player's side won the recorded match (from its result line).</summary>
    private static bool WonBy(Replay r) => r.ending.Contains(r.side == 1 ? "winner escapers" : "winner chaser", StringComparison.Ordinal);

    /// <summary>The newest match's record reached the server: its replay may now be paired with the record.</summary>
    public static void MarkRecordSent()
    {
        var list = Read();
        int i = list.FindLastIndex(e => e.RecordId == 0);
        if (i < 0 || list[i].RecordSent) return;
        list[i] = list[i] with { RecordSent = true };
        Write(list);
    }

    /// <summary>Pairs sent replays with the records the server listed (any order); gives the replay of each record id.</summary>
    public static Dictionary<int, string> Link(IReadOnlyList<RecordData.Data> records)
    {
        var list = Read();
        var paired = list.Where(e => e.RecordId != 0).Select(e => e.RecordId).ToHashSet();
        int newestPaired = paired.Count > 0 ? paired.Max() : 0;
        var fresh = records.Where(x => x.id > newestPaired && !paired.Contains(x.id)).OrderByDescending(x => x.id).ToList();
        var waiting = Enumerable.Range(0, list.Count).Where(i => list[i].RecordSent && list[i].RecordId == 0).Reverse().ToList();
        bool changed = false;
        for (int k = 0; k < Math.Min(fresh.Count, waiting.Count); k++)
        {
            var e = list[waiting[k]];
            if (e.Side != fresh[k].role_mode || e.Win != (fresh[k].is_win == 1)) break;
            list[waiting[k]] = e with { RecordId = fresh[k].id };
            changed = true;
        }
        if (changed) Write(list);
        var found = new Dictionary<int, string>();
        foreach (var e in list)
            if (e.RecordId != 0) found[e.RecordId] = Path.Combine(Folder, e.File);
        return found;
    }

    /// <summary>Watches a kept replay: a missing or unusable file gives the reason for the player.</summary>
    public static string? Watch(string path)
    {
        if (!File.Exists(path)) return I18N.GetStr(ReplayTexts.Missing);
        try
        {
            var r = ReplayFile.Load(path);
            if (r.content != ContentVersion.Current()) return I18N.GetStr(ReplayTexts.OtherContent);
        }
        catch (ReplayException e)
        {
            Debug.LogWarning(e.Message);
            return I18N.GetStr(ReplayTexts.Unreadable);
        }
        if (watch == null) return I18N.GetStr(ReplayTexts.Unreadable);
        return watch(path);
    }

    public static List<Entry> Read()
    {
        var list = new List<Entry>();
        string path = Path.Combine(Folder, IndexName);
        try
        {
            if (!File.Exists(path)) return list;
            foreach (var line in File.ReadAllLines(path))
            {
                var p = line.Split('\t');
                // A damaged line loses only the link of its replay.
                if (p.Length != 5 || p[0].Contains('/') || p[0].Contains('\\') || !p[0].EndsWith(".replay", StringComparison.Ordinal)) continue;
                if (!int.TryParse(p[1], CultureInfo.InvariantCulture, out int side) || !int.TryParse(p[4], CultureInfo.InvariantCulture, out int id)) continue;
                list.Add(new Entry(p[0], side, p[2] == "1", p[3] == "1", id));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("replay index unreadable: " + e.Message);
        }
        return list;
    }

    private static void Write(List<Entry> list)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            string path = Path.Combine(Folder, IndexName);
            File.WriteAllLines(path + ".tmp", list.Select(e => string.Join('\t', e.File, I(e.Side), e.Win ? "1" : "0", e.RecordSent ? "1" : "0", I(e.RecordId))));
            File.Move(path + ".tmp", path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("replay index not written: " + e.Message);
        }
    }

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning("old replay not deleted: " + e.Message); }
    }
}
