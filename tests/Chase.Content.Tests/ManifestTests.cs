/*
 * Looks up wanted names in the built content by joining its tables: the sprite and audio tables
 * turn a name into a resource number, the resource table turns the number into an asset path, and
 * the content returns the bytes, null counting as absent. GameNameLists supplies most of the
 * wanted names, while the prefab test collects its own by walking the built prefabs. Each test
 * hands its failures to NoneMissing, so one run reports all the gaps of a kind instead of stopping
 * at the first.
 */
using System.Globalization;
using System.Text.Json;

namespace Chase.Content.Tests;

/// <summary>
/// Everything the game asks for is in the built content, reachable the way the game reaches it:
/// name → table row → resource number → asset path → bundle entry. A missing name fails with that name.
/// </summary>
[Collection(BuiltContentCollection.Name)]
public sealed class ManifestTests(BuiltContent content)
{
    /// <summary>
    /// The argument is often a lazy query with asset lookups inside, so it is run once into a list
    /// that serves both the count and the message.
    /// </summary>
    private static void NoneMissing(IEnumerable<string> missing, string what)
    {
        var list = missing.ToList();
        Assert.True(list.Count == 0, $"missing {what}: {string.Join(", ", list)}");
    }

    [Fact]
    public void EveryTextKeyHasATextInEveryLanguage()
    {
        // ToDictionary throws on a repeated key, so this also holds the table to one row per text
        // key.
        var items = content.Items("i18nAppStrings").ToDictionary(i => (int)i.Attribute("key")!);
        var missing = new List<string>();
        foreach (int key in GameNameLists.TextKeys)
        {
            // A missing row is reported once by its key; a row that lacks a language is reported
            // per column, for example 12/english.
            if (!items.TryGetValue(key, out var item)) { missing.Add(key.ToString(CultureInfo.InvariantCulture)); continue; }
            foreach (var column in new[] { "value_zh", "value_zh_tw", "english" })
                if (string.IsNullOrWhiteSpace((string?)item.Attribute(column))) missing.Add($"{key}/{column}");
        }
        NoneMissing(missing, "texts");
    }

    [Fact]
    public void EverySpriteNameLeadsToADrawnRectangleOfAnAtlas()
    {
        var paths = content.ResourcePaths();
        var spriteToAtlas = content.Items("sprite2atlas.bytes").ToDictionary(i => (string)i.Attribute("name")!, i => (int)i.Attribute("resId")!);
        // Many sprites share an atlas, so each atlas description is parsed once and kept as a set
        // of names under its path.
        var atlasCache = new Dictionary<string, HashSet<string>>();
        var missing = new List<string>();
        foreach (var name in GameNameLists.Sprites().Distinct())
        {
            // A bare name in the report means that the table chain broke before an atlas path was
            // found; a name with a path means that the atlas exists in the table but does not list
            // the sprite.
            if (!spriteToAtlas.TryGetValue(name, out int resId) || !paths.TryGetValue(resId, out var atlasPath)) { missing.Add(name); continue; }
            if (!atlasCache.TryGetValue(atlasPath, out var names))
            {
                var json = content.Asset(atlasPath);
                // An absent atlas becomes an empty set, so each sprite that points to it is
                // reported and the test does not stop on a null.
                names = json == null ? new() : JsonDocument.Parse(json).RootElement.GetProperty("sprites").EnumerateArray().Select(s => s.GetProperty("name").GetString()!).ToHashSet();
                atlasCache[atlasPath] = names;
            }
            if (!names.Contains(name)) missing.Add($"{name} (not in {atlasPath})");
        }
        NoneMissing(missing, "sprites");
    }

    [Fact]
    public void EverySoundNameLeadsToAWavClip()
    {
        var paths = content.ResourcePaths();
        var rows = content.Items("audioConfig").ToDictionary(i => (string)i.Attribute("name")!, i => (int)i.Attribute("id")!);
        // The conditions run left to right and stop at the first that fails: no audio row, no path
        // for the number, no usable bytes, no RIFF mark. A plain PCM WAV header is 44 bytes long,
        // so a clip must be longer than that to hold any sound.
        var missing = GameNameLists.Sounds.Where(name =>
            !rows.TryGetValue(name, out int id) || !paths.TryGetValue(id, out var path) || content.Asset(path) is not { Length: > 44 } wav
            || !wav.AsSpan(0, 4).SequenceEqual("RIFF"u8));
        NoneMissing(missing, "sounds");
    }

    [Fact]
    public void EveryEffectAndMaterialNameHasAResourceNumberAndAnAsset()
    {
        // Turns the table round to look up by path; two numbers with the same path would make
        // ToDictionary throw.
        var byPath = content.ResourcePaths().ToDictionary(p => p.Value, p => p.Key);
        var wanted = GameNameLists.Effects.Select(e => $"Effects/{e}.prefab")
            .Concat(GameNameLists.Materials.Select(m => $"Effects/{m}.mat"));
        NoneMissing(wanted.Where(p => !byPath.ContainsKey(p) || content.Asset(p) == null), "effects");
    }

    [Fact]
    public void TheConfigurationBundleHoldsEveryTableAndTheResourcesFolderTheBuiltInFiles()
    {
        var missing = new List<string>();
        foreach (var t in GameNameLists.ConfigTables)
        {
            // An assertion raised inside Items is caught and becomes an entry of the list, so the
            // remaining tables are still checked. A table that is there but empty gets its own
            // note.
            try { if (!content.Items(t).Any()) missing.Add(t + " (no items)"); }
            catch (Xunit.Sdk.XunitException) { missing.Add(t); }
        }
        foreach (var r in GameNameLists.BuiltInResources)
        {
            // Built-in resources are asked for by their path, with or without the extension.
            string full = Path.Combine(content.ResourcesDir, r);
            // EnumerateFiles throws on a folder that does not exist, hence the Directory.Exists
            // test before it. A request for a/b is met by a/b itself or by a file such as a/b.txt.
            bool found = File.Exists(full) || (Directory.Exists(Path.GetDirectoryName(full)!)
                && Directory.EnumerateFiles(Path.GetDirectoryName(full)!, Path.GetFileName(full) + ".*").Any());
            if (!found) missing.Add(r);
        }
        if (!Directory.Exists(Path.Combine(content.ResourcesDir, "UIForms"))) missing.Add("UIForms/");
        NoneMissing(missing, "tables and resources");
    }

    [Fact]
    public void EveryRowOfTheResourceTableNamesAnAssetOfItsBundleOnce()
    {
        var rows = content.Items("resources").Select(i => (string)i.Attribute("editorPath")!).ToList();
        Assert.Equal(rows.Count, rows.Distinct().Count());
        NoneMissing(rows.Where(p => content.Asset(p) == null), "assets of resource rows");
    }

    [Fact]
    public void TheSceneSkillTableHasARowForEveryMap()
    {
        // Only the presence of an id counts here, so several rows with the same id pass.
        var ids = content.Items("skillConfig").Select(i => (int)i.Attribute("id")!).ToHashSet();
        NoneMissing(Chase.Game.Data.SpriteNames.Maps.Where(m => !ids.Contains(m)).Select(m => "map " + m), "scene-skill rows");
    }

    /// <summary>
    /// Every "$asset" a built prefab names (effects now, forms and maps as they come) resolves the way the game
    /// resolves it: a sprite name of the sprite table, an asset path in the bundles, or a built-in resource.
    /// </summary>
    [Fact]
    public void EveryAssetAPrefabNamesIsInTheContent()
    {
        var sprites = content.Items("sprite2atlas.bytes").Select(i => (string)i.Attribute("name")!).ToHashSet();
        var prefabs = new List<(string Key, byte[] Value)>();
        foreach (var bundle in Directory.EnumerateFiles(content.BundleDir, "*.bundle").Select(Path.GetFileName))
            prefabs.AddRange(content.Bundle(bundle!).Where(e => e.Key.EndsWith(".prefab", StringComparison.Ordinal)).Select(e => (e.Key, e.Value)));
        // Prefabs in the resources folder are plain files rather than bundle entries; their
        // relative path serves as the name in the report.
        foreach (var f in Directory.EnumerateFiles(content.ResourcesDir, "*.prefab", SearchOption.AllDirectories))
            prefabs.Add((Path.GetRelativePath(content.ResourcesDir, f), File.ReadAllBytes(f)));
        var missing = new List<string>();
        int named = 0;
        foreach (var (path, bytes) in prefabs)
            foreach (var asset in AssetRefs(JsonDocument.Parse(bytes).RootElement))
            {
                named++;
                // && binds tighter than ||, so the folder test guards only the last alternative,
                // the search for the name with any extension.
                bool found = sprites.Contains(asset) || content.Asset(asset) != null
                    || File.Exists(Path.Combine(content.ResourcesDir, asset))
                    || Directory.Exists(Path.GetDirectoryName(Path.Combine(content.ResourcesDir, asset)))
                       && Directory.EnumerateFiles(Path.GetDirectoryName(Path.Combine(content.ResourcesDir, asset))!, Path.GetFileName(asset) + ".*").Any();
                if (!found) missing.Add($"{asset} (named by {path})");
            }
        Assert.True(named > 0, "no prefab names an asset: the check would prove nothing");
        NoneMissing(missing, "assets named by prefabs");
    }

    /// <summary>
    /// Walks the whole JSON tree depth first. An object that has a $asset string is still searched
    /// further, so references nested below it are found too; a $asset that is not a string is only
    /// descended into, and plain values end the walk.
    /// </summary>
    private static IEnumerable<string> AssetRefs(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                if (e.TryGetProperty("$asset", out var a) && a.ValueKind == JsonValueKind.String) yield return a.GetString()!;
                foreach (var p in e.EnumerateObject())
                    foreach (var r in AssetRefs(p.Value)) yield return r;
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    foreach (var r in AssetRefs(item)) yield return r;
                break;
        }
    }
}
