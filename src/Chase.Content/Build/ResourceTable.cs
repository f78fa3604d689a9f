using System.Xml.Linq;

namespace Chase.Content.Build;

/// <summary>
/// The resource table ("resources"): one row per asset the game loads by number. Numbers are handed out per
/// folder in ranges, in order of path, so they stay the same while a folder's files stay the same.
/// </summary>
public sealed class ResourceTable
{
    private static readonly Dictionary<string, int> s_firstIdOfFolder = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Effects"] = 1000, ["Sound"] = 2000, ["Atlas"] = 3000, ["Maps"] = 4000, ["Roles"] = 5000, ["ZhuiRoles"] = 6000,
    };
    private const int OtherFolders = 7000;
    private const int RangeSize = 1000;

    private readonly SortedDictionary<string, string> _descByPath = new(StringComparer.Ordinal);
    private Dictionary<string, int>? _ids;

    public void Add(string assetPath, string desc)
    {
        if (_ids != null) throw new InvalidOperationException("numbers were already handed out");
        if (!_descByPath.TryAdd(assetPath, desc)) throw new ContentException("the asset " + assetPath + " is listed twice");
    }

    /// <summary>The number of every path; fixed on the first call.</summary>
    public IReadOnlyDictionary<string, int> Ids => _ids ??= Assign();

    public int IdOf(string assetPath) =>
        Ids.TryGetValue(assetPath, out int id) ? id : throw new ContentException("no resource for " + assetPath);

    private Dictionary<string, int> Assign()
    {
        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        var next = new Dictionary<int, int>();
        var otherFolders = new List<string>();
        foreach (var path in _descByPath.Keys)
        {
            string folder = path[..path.IndexOf('/')];
            int first;
            if (!s_firstIdOfFolder.TryGetValue(folder, out first))
            {
                if (!otherFolders.Contains(folder, StringComparer.OrdinalIgnoreCase)) otherFolders.Add(folder);
                first = OtherFolders + RangeSize * otherFolders.FindIndex(f => f.Equals(folder, StringComparison.OrdinalIgnoreCase));
            }
            int id = next.GetValueOrDefault(first, first + 1);
            if (id >= first + RangeSize) throw new ContentException("too many assets in the folder " + folder);
            next[first] = id + 1;
            ids[path] = id;
        }
        return ids;
    }

    public XDocument ToXml()
    {
        var root = new XElement("resources");
        foreach (var (path, id) in Ids.OrderBy(p => p.Value))
            root.Add(new XElement("item", new XAttribute("id", id), new XAttribute("editorPath", path), new XAttribute("desc", _descByPath[path])));
        return new XDocument(root);
    }
}
