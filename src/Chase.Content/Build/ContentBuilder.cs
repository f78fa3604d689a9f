/*
 * Turns a source folder into bundles, a resources folder and a stamp file. Run loads the texts and
 * tables first, then makes sprites, sounds and effects in parallel, and gathers their results on
 * one thread into a shared BundleWriter and ResourceTable. Assets must be registered before the
 * tables that refer to their ids are made, and those tables must be added before the bundles are
 * written. Step times the stages, and the sprite art stays alive until the contact sheets are
 * drawn.
 */
using System.Diagnostics;
using System.Xml.Linq;
using Chase.Content.Audio;
using Chase.Content.Config;
using Chase.Content.Effects;
using Chase.Content.Sprites;
using Chase.Content.Text;

namespace Chase.Content.Build;

/// <summary>
/// Builds all content from the sources: the configuration bundle with its tables, one bundle per asset
/// folder (sprite atlases, sounds, effects and any files under Sources/GameRes), and the built-in resources.
/// </summary>
public static class ContentBuilder
{
    /// <summary>
    /// Throws ContentException when the source folder is missing or a parallel step reports a
    /// source mistake. Options are only read; results come back in the report.
    /// </summary>
    public static BuildReport Run(BuildOptions o)
    {
        var total = Stopwatch.StartNew();
        var report = new BuildReport();
        string src = Path.GetFullPath(o.SourceDir);
        if (!Directory.Exists(src)) throw new ContentException("no sources folder at " + src);
        // The sprite task may warn from its own thread, so warnings queue here and reach the
        // caller's handler at the end, on the calling thread and without duplicates.
        var warnings = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void Warn(string w) => warnings.Enqueue(w);

        var texts = Step(report, "texts", () => TextTable.Load(Path.Combine(src, "Text", TextTable.AssetName + ".xml")));
        var skillConfig = ConfigTables.LoadSkillConfig(Path.Combine(src, "Config", ConfigTables.SkillConfig + ".xml"));
        var settleWin = ConfigTables.LoadSettlement(Path.Combine(src, "Config", ConfigTables.ZhuiSettWin + ".xml"));
        var settleLose = ConfigTables.LoadSettlement(Path.Combine(src, "Config", ConfigTables.ZhuiSettLose + ".xml"));

        // Disposed when Run returns, so the fonts outlive both the sprite task and the contact
        // sheets that use them.
        using var fonts = FontSet.Find(Warn);
        report.Fonts = fonts.Description;

        // The three heavy steps are independent of each other.
        var spritesTask = Task.Run(() => Step(report, "sprites", () => new SpriteBuilder(Path.Combine(src, "Sprites"), fonts, Warn).Build()));
        var soundsTask = Task.Run(() => Step(report, "sounds", () => SoundBuilder.Build(Path.Combine(src, "Sounds"))));
        var effectsTask = Task.Run(() => Step(report, "effects", () => EffectCompiler.Build(Path.Combine(src, "Effects"))));
        SpriteBuilder.Result sprites;
        try
        {
            // Waits for all three even if one fails, so no task is still using the fonts when an
            // error leaves this method. Failures without a ContentException among them pass on as
            // the AggregateException.
            Task.WaitAll(spritesTask, soundsTask, effectsTask);
            sprites = spritesTask.Result;
        }
        catch (AggregateException e) when (e.Flatten().InnerExceptions.FirstOrDefault(x => x is ContentException) is ContentException ce)
        {
            // Steps run side by side; the first source mistake is the build's error.
            throw ce;
        }

        var bundles = new BundleWriter();
        var resources = new ResourceTable();
        try
        {
            foreach (var atlas in sprites.Atlases)
            {
                bundles.AddAsset(atlas.AssetPath, atlas.Json);
                // The picture sits beside its description under the same path with a .png
                // extension. Only the description gets a resource row.
                bundles.AddAsset(Path.ChangeExtension(atlas.AssetPath, ".png").Replace('\\', '/'), atlas.Png);
                resources.Add(atlas.AssetPath, "sprite atlas " + Path.GetFileNameWithoutExtension(atlas.AssetPath));
            }
            foreach (var s in soundsTask.Result)
            {
                bundles.AddAsset(s.AssetPath, s.Wav);
                resources.Add(s.AssetPath, (s.Music ? "music " : "sound ") + s.Name);
            }
            foreach (var e in effectsTask.Result)
            {
                bundles.AddAsset(e.AssetPath, e.Bytes);
                resources.Add(e.AssetPath, e.Description);
            }
            AddGameRes(Path.Combine(src, "GameRes"), bundles, resources);
            Step(report, "world", () => WorldContent.Add(src, bundles, resources));

            // Maps each sprite name to the resource id of its atlas, so all names in one atlas
            // share a resId. The lookup relies on the atlas rows added above.
            var sprite2atlas = new XElement("sprite2atlas");
            foreach (var atlas in sprites.Atlases)
            {
                int id = resources.IdOf(atlas.AssetPath);
                foreach (var name in atlas.SpriteNames) sprite2atlas.Add(new XElement("item", new XAttribute("name", name), new XAttribute("resId", id)));
            }
            var audio = new XElement("audioConfig");
            // The invariant culture keeps the decimal point in volumes, so 0.8 is not written as
            // "0,8" on some machines.
            foreach (var s in soundsTask.Result)
                audio.Add(new XElement("item", new XAttribute("id", resources.IdOf(s.AssetPath)), new XAttribute("name", s.Name),
                    new XAttribute("volume", s.Volume.ToString(System.Globalization.CultureInfo.InvariantCulture)), new XAttribute("channel", s.Channel)));

            // Serialised only after every resource has been added; a row added below this line
            // would be missing from the table.
            AddTable(bundles, "resources.xml", resources.ToXml());
            AddTable(bundles, "audioConfig.xml", new XDocument(audio));
            // The content is XML like the other tables, despite the .bytes extension.
            AddTable(bundles, "sprite2atlas.bytes", new XDocument(sprite2atlas));
            AddTable(bundles, ConfigTables.SkillConfig + ".xml", skillConfig);
            AddTable(bundles, ConfigTables.ZhuiSettWin + ".xml", settleWin);
            AddTable(bundles, ConfigTables.ZhuiSettLose + ".xml", settleLose);
            AddTable(bundles, TextTable.AssetName + ".xml", texts.ToXml());

            string outDir = Path.GetFullPath(o.OutputDir);
            string bundleDir = Path.Combine(outDir, ContentLayout.BundleFolder);
            Step(report, "write", () =>
            {
                // WriteAll replaces only bundles of the same name, so old ones go first; otherwise
                // a bundle whose sources were removed would remain.
                if (Directory.Exists(bundleDir))
                    foreach (var old in Directory.EnumerateFiles(bundleDir, "*.bundle")) File.Delete(old);
                bundles.WriteAll(bundleDir);
                CopyResources(Path.Combine(src, "Resources"), Path.Combine(outDir, ContentLayout.ResourcesFolder), report);
                return 0;
            });
            report.Bundles.AddRange(bundles.BundleNames);
            // Counts names, not pictures: one piece of art with three names adds three.
            report.Sprites = sprites.Art.Sum(a => a.Names.Count);
            report.Atlases = sprites.Atlases.Count;
            report.Sounds = soundsTask.Result.Count;
            report.Effects = effectsTask.Result.Count;
            report.Texts = texts.Texts.Count;
            if (o.SheetDir != null) report.Sheets.AddRange(ContactSheet.Write(sprites.Art, o.SheetDir, fonts, o.SheetOnly));

            // Written after the bundles and resources, so a build that fails earlier does not
            // update the stamp.
            string stamp = Path.Combine(outDir, ContentLayout.StampFile);
            File.WriteAllText(stamp, $"{report.Sprites} sprites, {report.Sounds} sounds, {report.Effects} effects, {report.Texts} texts\n");
        }
        finally
        {
            foreach (var a in sprites.Art) a.Dispose();
        }
        foreach (var w in warnings.Distinct()) o.Warn(w);
        report.Total = total.Elapsed;
        return report;
    }

    /// <summary>
    /// Runs on task threads too, hence the lock around the shared dictionary. A step that throws
    /// records no time.
    /// </summary>
    private static T Step<T>(BuildReport report, string name, Func<T> run)
    {
        var sw = Stopwatch.StartNew();
        var result = run();
        lock (report.Steps) report.Steps[name] = sw.Elapsed;
        return result;
    }

    private static void AddTable(BundleWriter bundles, string file, XDocument doc) =>
        bundles.Add(ContentLayout.ConfigBundle, ContentLayout.EntryPrefix + ContentLayout.ConfigFolder + file, XmlText.ToBytes(doc));

    /// <summary>Files under Sources/GameRes go into the bundle of their folder as they are, each with a resource row.</summary>
    private static void AddGameRes(string dir, BundleWriter bundles, ResourceTable resources)
    {
        if (!Directory.Exists(dir)) return;
        // Ordinal sorting makes the order in which rows are added independent of the file system.
        foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(dir, file).Replace('\\', '/');
            // A file directly in the root has no folder to name its bundle, so "a.png" is skipped
            // and "ui/a.png" is kept. Files whose own name starts with a dot are skipped too.
            if (Path.GetFileName(rel).StartsWith('.') || !rel.Contains('/')) continue;
            bundles.AddAsset(rel, File.ReadAllBytes(file));
            resources.Add(rel, Path.GetFileNameWithoutExtension(rel));
        }
    }

    /// <summary>Copies the built-in resources, replacing the previous copy so removed files do not linger.</summary>
    private static void CopyResources(string from, string to, BuildReport report)
    {
        // Removes everything in the target, including files that did not come from the sources.
        if (Directory.Exists(to)) Directory.Delete(to, recursive: true);
        Directory.CreateDirectory(to);
        // Created even when there are no source resources, so this folder exists after every
        // successful copy.
        Directory.CreateDirectory(Path.Combine(to, "UIForms"));
        if (!Directory.Exists(from)) return;
        // File.Copy does not create folders, so the whole tree is made first; empty source folders
        // are carried over as well.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (Path.GetFileName(file).StartsWith('.')) continue;
            string rel = Path.GetRelativePath(from, file);
            File.Copy(file, Path.Combine(to, rel), overwrite: true);
            report.Resources.Add(rel.Replace('\\', '/'));
        }
    }
}
