/*
 * Loads the real built content through the game's managers and looks up the names the game uses,
 * to find any that don't resolve. The constructor points the engine at the built folders and
 * starts the managers before a test runs. Most tests then filter a name list down to the entries
 * whose lookup gives nothing and pass it to NoneMissing, which fails with those names.
 */
using System.Globalization;
using Chase.Engine;
using Chase.Game.AudioFx;

namespace Chase.Game.Tests.Data;

/// <summary>
/// The content built beside the tests, read through the game's own loaders: every name in the game's name
/// lists resolves, in every language. A missing one fails with its name.
/// </summary>
public class BuiltContentTests : DataFixture
{
    public BuiltContentTests()
    {
        // The paths are set first, then the bundles are loaded, because the managers started after
        // them read their tables from there.
        Application.dataPath = AppContext.BaseDirectory;
        Resources.RootPath = Path.Combine(AppContext.BaseDirectory, "assets", "resources");
        AssetBundleMgr.instance.PreloadAssetBundles();
        ResourceManager.instance.Init();
        AudioMgr.instance.Init();
        LanguageMgr.instance.Init();
        I18N.instance.Init();
        SpriteManager.instance.m_cfg.Init();
    }

    private static void NoneMissing(IEnumerable<string> missing, string what)
    {
        // Runs the query once and keeps the result: the filters load and play things, so going
        // over them again for the message would repeat that work. Gathering first also reports the
        // missing names together.
        var list = missing.ToList();
        Assert.True(list.Count == 0, $"missing {what}: {string.Join(", ", list)}");
    }

    [Fact]
    public void StartUpReadsEveryTableWithoutAnError()
    {
        Assert.True(I18N.instance.m_isInited);
        // Covers the whole start in the constructor, and a warning counts as a failure too.
        Assert.DoesNotContain(Log.Lines, l => l.Type is LogType.Error or LogType.Exception or LogType.Warning);
        Assert.NotNull(ResourceMgr.Instance.LoadRes<TextAsset>(ResPaths.Version));
        Assert.NotEmpty(RoleTable.Instance.GetAll());
    }

    [Fact]
    public void EverySoundPlays()
    {
        // The pattern catches a clip that is null as well as one with no length.
        NoneMissing(SoundNames.All().Where(n => AudioMgr.instance.m_cache.GetAudioClip(n) is not { length: > 0f }), "sounds");
        AudioMgr.instance.PlayMusic(SoundNames.bg1, true, true, true);
        Assert.Equal(1, AudioMgr.instance.m_channalMgr.m_musicList.Count(c => c.IsPlaying()));
    }

    [Fact]
    public void EveryEffectAndMaterialIsMade()
    {
        // Makes the effects and materials for real rather than looking up their names, so one that
        // is listed but can't be built counts as missing.
        NoneMissing(EffectNames.Prefabs.Where(n => ParticleManager.instance.PlayParticle(StrMgr.GetEffectId(n), 1f, true) == null), "effects");
        NoneMissing(EffectNames.Materials.Where(n => ResourceManager.instance.Instantiate<Material>(StrMgr.GetMaterialId(n)) == null), "materials");
    }

    [Fact]
    public void EverySpriteIsFoundInEveryLanguage()
    {
        // Joins three groups: fixed names, one skill map name for each map, and each base name
        // with each language, so 2 bases in 3 languages would add 6.
        var names = SpriteNames.Fixed
            .Concat(SpriteNames.Maps.Select(m => string.Format(CultureInfo.InvariantCulture, SpriteNames.SkillMap, m)))
            .Concat(SpriteNames.LocalisedBaseNames.SelectMany(b => SpriteNames.Languages.Select(l => SpriteNames.Localised(b, l))));
        NoneMissing(names.Where(n => SpriteManager.instance.GetSprite(n) == null), "sprites");
    }

    [Fact]
    public void EveryTextKeyHasATextInEveryLanguage()
    {
        var missing = new List<string>();
        foreach (var lang in SpriteNames.Languages)
        {
            LanguageMgr.instance.language = (int)lang;
            // AddRange runs the query at once, while this round's language is set; run after the
            // loop, it would read the texts of the last language only.
            missing.AddRange(TextKeys.All.Where(k => string.IsNullOrWhiteSpace(I18N.GetStr(k))).Select(k => $"{k}/{lang}"));
        }
        NoneMissing(missing, "texts");
    }

    /// <summary>
    /// A map whose lookup in the skill table gives null is reported as "map" followed by its value.
    /// </summary>
    [Fact]
    public void EveryMapHasItsSceneSkillArea() =>
        NoneMissing(SpriteNames.Maps.Where(m => SkillCfgMgr.Instance.GetItem(m) == null).Select(m => "map " + m), "skill areas");
}
