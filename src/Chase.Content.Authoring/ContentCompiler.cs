/*
 * Turns a content folder into prefab texts. The constructor reads the shared pieces and the
 * templates into memory once, while map and role sources are read from disk at each compile call.
 * Piece and Templates.Build are handed to the map and role compilers as lookups, so these can draw
 * on the shared parts by name. CompileAll runs the whole set by listing the numbered sources and
 * compiling each in turn.
 */
using System.Text.Json.Nodes;
using Chase.Content.Authoring.Maps;
using Chase.Content.Authoring.Prefabs;
using Chase.Content.Authoring.Roles;
using Chase.Content.Authoring.Templates;

namespace Chase.Content.Authoring;

/// <summary>
/// The entry point the content builder calls: reads the sources under a content folder (Maps, Roles, ZhuiRoles,
/// Templates) and returns every compiled prefab with the path the game loads it by.
/// </summary>
public sealed class ContentCompiler
{
    private readonly string _root;
    /// <summary>
    /// Keyed by file name without extension; the ordinal comparer makes names case-sensitive.
    /// </summary>
    private readonly Dictionary<string, JsonNode> _pieces = new(StringComparer.Ordinal);
    public TemplateCompiler Templates { get; }

    public ContentCompiler(string contentRoot)
    {
        _root = contentRoot;
        var pieceDir = Path.Combine(contentRoot, "Maps", "Pieces");
        // A missing folder just leaves no pieces. Sorting by ordinal keeps the load order
        // independent of how the file system lists the files.
        if (Directory.Exists(pieceDir))
            foreach (var f in Directory.GetFiles(pieceDir, "*.json").Order(StringComparer.Ordinal))
                _pieces[Path.GetFileNameWithoutExtension(f)] = PartReader.ParseJson(File.ReadAllText(f), f);
        // Pieces are loaded before this point, so the lookup can already answer while templates
        // are being added.
        Templates = new TemplateCompiler(Piece);
        var templateDir = Path.Combine(contentRoot, "Templates");
        if (Directory.Exists(templateDir))
            foreach (var f in Directory.GetFiles(templateDir, "*.json").Order(StringComparer.Ordinal))
                Templates.Add(Path.GetFileNameWithoutExtension(f), File.ReadAllText(f), f);
    }

    public JsonNode? Piece(string name) => _pieces.GetValueOrDefault(name);

    /// <summary>
    /// Only the .txt half of a map is looked for here; one without its .json is still listed, and
    /// CompileMap then throws.
    /// </summary>
    public IEnumerable<int> MapIds => NumberedFiles("Maps", ".txt");

    public CompiledMap CompileMap(int id)
    {
        string baseName = Path.Combine(_root, "Maps", id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!File.Exists(baseName + ".txt") || !File.Exists(baseName + ".json"))
            throw new ContentException($"map {id}: needs {baseName}.txt and {baseName}.json");
        return new MapCompiler(Piece, Templates.Build).Compile(id, File.ReadAllText(baseName + ".txt"), File.ReadAllText(baseName + ".json"), baseName);
    }

    public IEnumerable<int> RoleIds(string folder) => NumberedFiles(folder, ".json");

    public CompiledRole CompileRole(string folder, int id)
    {
        string dir = Path.Combine(_root, folder);
        string file = Path.Combine(dir, id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".json");
        string clips = Path.Combine(dir, "clips.json");
        if (!File.Exists(file)) throw new ContentException($"{folder}/{id}: no source {file}");
        // One clip file serves all roles of a folder, so a change to it reaches each of them.
        if (!File.Exists(clips)) throw new ContentException($"{folder}: no clip source {clips}");
        return new RoleCompiler(Piece, Templates.Build).Compile(folder, id, File.ReadAllText(file), file, File.ReadAllText(clips), clips);
    }

    /// <summary>Every asset: maps, escapers, chasers and templates.</summary>
    public List<ContentAsset> CompileAll()
    {
        // A ContentException from one source ends the whole run, so the caller gets no partial
        // list.
        var list = new List<ContentAsset>();
        foreach (int id in MapIds) list.Add(new ContentAsset($"Maps/{id}.prefab", CompileMap(id).ToJson()));
        foreach (var folder in new[] { "Roles", "ZhuiRoles" })
            foreach (int id in RoleIds(folder)) list.Add(new ContentAsset($"{folder}/{id}.prefab", CompileRole(folder, id).ToJson()));
        foreach (var name in Templates.Names) list.Add(new ContentAsset($"Templates/{name}.prefab", Templates.Build(name)!.ToJsonText()));
        return list;
    }

    /// <summary>
    /// Only names that parse to a number above zero count: "12.json" gives 12, while "clips.json"
    /// becomes -1 and is dropped. Ids sort as numbers, so 2 comes before 10.
    /// </summary>
    private IEnumerable<int> NumberedFiles(string folder, string ext)
    {
        var dir = Path.Combine(_root, folder);
        if (!Directory.Exists(dir)) return Array.Empty<int>();
        return Directory.GetFiles(dir, "*" + ext)
            .Select(f => int.TryParse(Path.GetFileNameWithoutExtension(f), out int n) ? n : -1)
            .Where(n => n > 0).Order().ToList();
    }
}
