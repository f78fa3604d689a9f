/*
 * Damages a copy of the real sources by plain text replacement, runs ContentBuilder on that copy
 * and checks what the failure leaves behind. One test starts with a fresh output folder and looks
 * at the message and the stamp file; the other builds successfully first, then breaks the copy and
 * builds again into the same output. Both work on copies because the sources are shared with the
 * other tests.
 */
using Chase.Content.Build;

namespace Chase.Content.Tests;

/// <summary>A mistake in a source stops the build with a message that names the file and what is wrong; what was built before stays.</summary>
public sealed class BuilderErrorTests
{
    /// <summary>
    /// Each row gives a file, the text to find, its replacement and a fragment of the expected
    /// message. Renaming prop_2 to prop_1 in icons.json, for instance, leaves two entries called
    /// prop_1, so the message must contain "the sprite prop_1 is drawn twice".
    /// </summary>
    [Theory]
    [InlineData("Effects/effects.json", "\"startLifetime\": 0.5, \"startSpeed\": 0.05", "\"startLifetim\": 0.5, \"startSpeed\": 0.05", "no field \"startLifetim\"")]
    [InlineData("Effects/effects.json", "{ \"name\": \"jiaxue\"", "{ \"name\": \"trail\"", "the effect trail is listed twice")]
    [InlineData("Sprites/labels.json", "\"glyph\": \"gift\"", "\"glyph\": \"present\"", "no glyph named present")]
    [InlineData("Sprites/labels.json", "\"text\": [\"取消\", \"取消\", \"CANCEL\"]", "\"text\": [\"取消\", \"CANCEL\"]", "label quxiao needs three texts")]
    [InlineData("Sprites/icons.json", "{ \"name\": \"prop_2\"", "{ \"name\": \"prop_1\"", "the sprite prop_1 is drawn twice")]
    [InlineData("Sounds/sounds.json", "\"form\": [\"A1\", \"A2\", \"B1\", \"B2\", \"A1\"", "\"form\": [\"A1\", \"A3\", \"B1\", \"B2\", \"A1\"", "bg1.wav: the form plays section \"A3\", which is not written")]
    [InlineData("Sounds/sounds.json", "\"name\": \"btn.wav\", \"kind\": \"ui\"", "\"name\": \"btn.wav\", \"kind\": \"click\"", "btn.wav is of kind \"click\", which has no level")]
    [InlineData("Sounds/sounds.json", "\"wave\": \"square\", \"gain\": 0.45, \"shape\": \"pluck\"", "\"wave\": \"square\", \"gain\": 0.45, \"shape\": \"plucked\"", "bg1.wav: lead has shape \"plucked\", not pluck or hold")]
    [InlineData("Sounds/sounds.json", "\"f0\": \"C6\", \"dur\": 0.5", "\"f0\": \"H6\", \"dur\": 0.5", "\"H6\" is not a note")]
    [InlineData("Config/skillConfig.xml", "<item id=\"3\"", "<item id=\"4\"", "no row for map 3")]
    [InlineData("Text/i18nAppStrings.xml", "<item key=\"4\" value_zh=\"可领取\"", "<item key=\"4\"", "has no \"value_zh\"")]
    public void ABrokenSourceFailsTheBuildWithItsReason(string file, string find, string replace, string reason)
    {
        string src = Paths.CopyOfSources();
        string path = Path.Combine(src, file);
        string text = File.ReadAllText(path);
        // Replace returns the text unchanged when nothing matches, so without this check a row
        // gone stale after a source edit would show up as a missing exception.
        Assert.Contains(find, text);
        File.WriteAllText(path, text.Replace(find, replace));
        string output = Paths.NewTempDir();
        try
        {
            var e = Assert.Throws<ContentException>(() => ContentBuilder.Run(new BuildOptions(src, output)));
            Assert.Contains(reason, e.Message);
            Assert.False(File.Exists(Path.Combine(output, ContentLayout.StampFile)), "a failed build must not look up to date");
        }
        finally
        {
            Directory.Delete(src, true);
            Directory.Delete(output, true);
        }
    }

    [Fact]
    public void AFailedBuildLeavesTheContentOfTheLastGoodBuildInPlace()
    {
        string src = Paths.CopyOfSources();
        string output = Paths.NewTempDir();
        try
        {
            ContentBuilder.Run(new BuildOptions(src, output));
            string bundles = Path.Combine(output, ContentLayout.BundleFolder);
            // The bytes are read into memory now, since the second build targets the same folder
            // and could overwrite the files.
            var before = Directory.GetFiles(bundles).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
            string effects = Path.Combine(src, "Effects", "effects.json");
            File.WriteAllText(effects, File.ReadAllText(effects).Replace("\"startSize\"", "\"startSise\""));
            Assert.Throws<ContentException>(() => ContentBuilder.Run(new BuildOptions(src, output)));
            var after = Directory.GetFiles(bundles).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
            // Comparing the sorted names first catches added or removed bundles and ensures that
            // the lookup by key below finds its entry.
            Assert.Equal(before.Keys.Order(), after.Keys.Order());
            Assert.All(before, b => Assert.True(b.Value.AsSpan().SequenceEqual(after[b.Key]), b.Key + " changed"));
            Assert.True(File.Exists(Path.Combine(output, ContentLayout.ResourcesFolder, "version.json")));
        }
        finally
        {
            Directory.Delete(src, true);
            Directory.Delete(output, true);
        }
    }
}
