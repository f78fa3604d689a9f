/*
 * Turns the JSON recipes of one folder into packed atlas sheets. Build loads the recipes, has the
 * painters draw each picture into one flat list, refuses repeated names and hands the list to
 * Pack. Pack splits it by atlas name and PackGroup turns each group into one or more pages, each a
 * PNG with a JSON table of rectangles. Localised supplies the text for pictures that carry words.
 * A ContentException from a recipe check ends the whole build, so no partial result comes back.
 */
using System.Globalization;
using System.Text.Json;
using Chase.Content.Build;
using SkiaSharp;

namespace Chase.Content.Sprites;

/// <summary>
/// Draws every sprite from the recipes in Sources/Sprites and packs them into atlases: "common" (icons,
/// badges, grades, chips), "roles" (character pictures) and "ui_0" … "ui_2" (the pictures with text, one
/// atlas per language). Localised pictures are named with the language number in front ("0pipei"); the same
/// name without the number shows the Simplified Chinese picture.
/// </summary>
public sealed class SpriteBuilder
{
    /// <summary>
    /// Text arrays are indexed 0 Simplified Chinese, 1 Traditional Chinese, 2 English. Localised
    /// takes index 2 as its fallback, so a change to the count or order must be carried through
    /// there too.
    /// </summary>
    public const int Languages = 3;

    public sealed record AtlasFile(string AssetPath, byte[] Png, byte[] Json, IReadOnlyList<string> SpriteNames);

    /// <summary>
    /// Art still holds its live bitmaps after packing; whoever receives the result disposes them.
    /// </summary>
    public sealed record Result(IReadOnlyList<AtlasFile> Atlases, IReadOnlyList<SpriteArt> Art);

    private readonly string _dir;
    private readonly FontSet _fonts;
    private readonly Action<string> _warn;

    public SpriteBuilder(string spriteSourceDir, FontSet fonts, Action<string> warn)
    {
        _dir = spriteSourceDir;
        _fonts = fonts;
        _warn = warn;
    }

    public Result Build()
    {
        string iconsFile = Path.Combine(_dir, "icons.json"), charsFile = Path.Combine(_dir, "characters.json");
        string ranksFile = Path.Combine(_dir, "ranks.json"), labelsFile = Path.Combine(_dir, "labels.json");
        var icons = JsonSource.Load<IconSources>(iconsFile);
        var chars = JsonSource.Load<CharacterSources>(charsFile);
        var ranks = JsonSource.Load<RankSources>(ranksFile);
        var labels = JsonSource.Load<LabelSources>(labelsFile);
        string kitFile = Path.Combine(_dir, "kit.json");
        // The kit is optional: without the file the slice list is empty and the loop below draws
        // nothing.
        var kit = File.Exists(kitFile) ? JsonSource.Load<KitSources>(kitFile) : new KitSources();

        // Disposed when Build returns, so the painters that are given it must not be used beyond
        // this method.
        using var glyphs = new GlyphLibrary(icons.glyphs, iconsFile);
        var letters = new Lettering(_fonts);
        var iconPainter = new IconPainter(glyphs);
        var portraits = new PortraitPainter(glyphs);
        var badges = new BadgePainter(letters);
        var labelPainter = new LabelPainter(letters, glyphs, portraits, chars.escapers.FirstOrDefault());

        var art = new List<SpriteArt>();
        // The first name becomes the picture's key in PackGroup, so at least one name must be
        // passed.
        void Add(string atlas, SKBitmap bmp, int language, params string[] names) => art.Add(new SpriteArt(atlas, bmp, names, language));

        foreach (var icon in icons.icons) Add("common", iconPainter.Paint(icon), -1, icon.name);
        foreach (var slice in kit.slices)
            art.Add(new SpriteArt("common", SlicePainter.Paint(slice, kitFile), new[] { slice.name }, -1, slice.border));
        foreach (var e in chars.escapers)
        {
            Add("roles", portraits.Head(e, false), -1, $"roleHead_{e.id}");
            Add("roles", portraits.Card(e, false), -1, $"roleHead2_{e.id}");
            Add("roles", portraits.Full(e, false), -1, $"roles_{e.id}");
        }
        foreach (var z in chars.chasers)
        {
            // The extra "zhui_" keeps the two casts apart when ids coincide: id 1 gives roleHead_1
            // and roleHead_zhui_1.
            Add("roles", portraits.Head(z, true), -1, $"roleHead_zhui_{z.id}");
            Add("roles", portraits.Card(z, true), -1, $"roleHead2_zhui_{z.id}");
            Add("roles", portraits.Full(z, true), -1, $"roles_zhui_{z.id}");
        }
        foreach (var r in ranks.ranks)
        {
            Add("common", badges.Badge(r), -1, $"paragraph_{r.id}");
            for (int lang = 0; lang < Languages; lang++)
            {
                string name = Localised(r.names, lang, $"rank {r.id}", labelsFile);
                // Language 0 also answers to the plain name: rank 3 yields "0paragraph_name_3" and
                // "paragraph_name_3" for one picture, while language 1 yields only
                // "1paragraph_name_3".
                var names = lang == 0 ? new[] { $"{lang}paragraph_name_{r.id}", $"paragraph_name_{r.id}" } : new[] { $"{lang}paragraph_name_{r.id}" };
                Add($"ui_{lang}", badges.NamePlate(r, name), lang, names);
            }
        }
        foreach (var g in ranks.grades) Add("common", badges.Grade(g), -1, $"grade_{g.grade}");
        for (int i = 1; i <= ranks.chips; i++) Add("common", badges.Chip(i, ranks.chips), -1, $"chips_{i}");
        foreach (var l in labels.labels)
        {
            if (l.text.Length != Languages) throw new ContentException($"{labelsFile}: label {l.name} needs three texts");
            for (int lang = 0; lang < Languages; lang++)
            {
                // Only the panel style may go without a main text. A second line may be empty in
                // any style, and null means the label has none.
                string text = Localised(l.text, lang, "label " + l.name, labelsFile, allowEmpty: l.style == "panel");
                string? sub = l.sub == null ? null : Localised(l.sub, lang, "label " + l.name, labelsFile, allowEmpty: true);
                var names = lang == 0 ? new[] { $"{lang}{l.name}", l.name } : new[] { $"{lang}{l.name}" };
                Add($"ui_{lang}", labelPainter.Paint(l, text, sub), lang, names);
            }
        }

        // Looks across all atlases and at second names too, which the per-group dictionary in
        // PackGroup would not catch. Names differing only in case count as different.
        var duplicate = art.SelectMany(a => a.Names).GroupBy(n => n, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (duplicate != null) throw new ContentException($"the sprite {duplicate.Key} is drawn twice");
        return new Result(Pack(art), art);
    }

    /// <summary>The text of one language; Chinese text falls back to English when no Chinese font is installed.</summary>
    private string Localised(string[] texts, int lang, string what, string file, bool allowEmpty = false)
    {
        if (texts.Length != Languages) throw new ContentException($"{file}: {what} needs three texts");
        // A backslash followed by "n", still two characters after JSON decoding, becomes a real
        // line break.
        string text = texts[lang].Replace("\\n", "\n", StringComparison.Ordinal);
        if (text.Length == 0 && !allowEmpty) throw new ContentException($"{file}: {what} has no text for language {lang}");
        if (!_fonts.HasCjk && FontSet.NeedsCjk(text))
        {
            _warn($"{what}: drawn with its English text for language {lang}");
            return texts[2].Replace("\\n", "\n", StringComparison.Ordinal);
        }
        return text;
    }

    private static List<AtlasFile> Pack(List<SpriteArt> art)
    {
        // Each atlas group is packed and encoded on its own; the groups share nothing.
        var groups = art.GroupBy(a => a.Atlas).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        // Each group writes only its own slot, so the result keeps the sorted group order whatever
        // order the groups finish in.
        var perGroup = new List<AtlasFile>[groups.Count];
        SideBySide.For(groups.Count, i => perGroup[i] = PackGroup(groups[i].Key, groups[i].ToList()));
        return perGroup.SelectMany(g => g).ToList();
    }

    private static List<AtlasFile> PackGroup(string groupName, List<SpriteArt> group)
    {
        var files = new List<AtlasFile>();
        // The packer knows a picture only by its first name; this leads from a placed rectangle
        // back to the bitmap and its other names.
        var byKey = group.ToDictionary(a => a.Names[0], StringComparer.Ordinal);
        var pages = AtlasPacker.Pack(group.Select(a => (a.Names[0], a.Bitmap.Width, a.Bitmap.Height)).ToList());
        for (int p = 0; p < pages.Count; p++)
        {
            var page = pages[p];
            // The first page keeps the bare group name and later ones count from 2: "common",
            // "common_2", "common_3".
            string name = p == 0 ? groupName : $"{groupName}_{p + 1}";
            using var sheet = new SKBitmap(page.Width, page.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            // The canvas is disposed before the sheet is turned into an image, so drawing is
            // finished by then.
            using (var canvas = new SKCanvas(sheet))
            {
                canvas.Clear(SKColors.Transparent);
                foreach (var placed in page.Items) canvas.DrawBitmap(byKey[placed.Key].Bitmap, placed.Rect.Left, placed.Rect.Top);
            }
            using var image = SKImage.FromBitmap(sheet);
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            var sprites = new List<object>();
            var names = new List<string>();
            // Sorting by key makes the table's order independent of where the packer placed
            // things.
            foreach (var placed in page.Items.OrderBy(i => i.Key, StringComparer.Ordinal))
            {
                var a = byKey[placed.Key];
                // Every name gets its own entry with the same rectangle, so an alias costs no
                // extra space on the sheet.
                foreach (var n in a.Names)
                {
                    // Pictures without a border leave the property out of the JSON altogether
                    // instead of writing null.
                    if (a.Border != null)
                        sprites.Add(new { name = n, x = placed.Rect.Left, y = placed.Rect.Top, w = placed.Rect.Width, h = placed.Rect.Height, border = a.Border });
                    else
                        sprites.Add(new { name = n, x = placed.Rect.Left, y = placed.Rect.Top, w = placed.Rect.Width, h = placed.Rect.Height });
                    names.Add(n);
                }
            }
            var json = JsonSerializer.SerializeToUtf8Bytes(new { texture = name + ".png", sprites });
            // ToArray copies the PNG bytes, so they outlive the encoder's buffer, which is
            // disposed at the end of this pass.
            files.Add(new AtlasFile($"{ContentLayout.AtlasFolder}/{name}.spriteatlas", data.ToArray(), json, names));
        }
        return files;
    }

    /// <summary>
    /// The invariant culture keeps a minus sign the same whatever the machine's regional settings.
    /// </summary>
    public static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
