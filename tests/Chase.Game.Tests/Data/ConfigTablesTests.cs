/*
 * Exercises four lookups that read their rows from the config bundle: resource items, settlement
 * bands, skill areas and audio entries. Each test puts its rows into Tables, then calls
 * WriteConfigBundle, which zips and preloads them, and only then asks the class under test. That
 * order matters, because the lookups find nothing until the bundle is there. The fixture resets
 * the singletons for every test case, so no rows carry over.
 */
namespace Chase.Game.Tests.Data;

public class ConfigTablesTests : DataFixture
{
    [Theory]
    [InlineData("Effects/trail.prefab", "trail")]
    [InlineData("Effects/trail", "trail")]
    [InlineData("trail.prefab", "trail")]
    [InlineData("a.b/c/trail.x.prefab", "trail.x")]
    public void ResourceNameIsTheBareFileName(string path, string name)
    {
        ResourceTable((7, path));
        WriteConfigBundle();
        ResourceManager.instance.Init();
        var item = ResourceManager.instance.GetResourceItem(7)!;
        // Only the last extension is dropped and dots in folders do not count:
        // "a.b/c/trail.x.prefab" gives "trail.x".
        Assert.Equal(name, item.name);
        Assert.Equal($"id = 7,path = {path},description = ", item.ToString());
    }

    [Theory]
    [InlineData(1, 60, 1, 3)]   // 60 is the upper bound of band 1
    [InlineData(1, 61, 1, 2)]   // 60 is the exclusive lower bound of band 2
    [InlineData(1, 1, 1, 3)]
    [InlineData(2, 100, 2, 7)]  // the lost-match table
    [InlineData(1, 0, 1, -1)]   // no band
    [InlineData(1, 500, 1, -1)]
    public void ChaserSettlementBands(int type, int time, int _, int expectedGrade)
    {
        // A band holds time1 < time <= time2, so 0 lies below the first band and 500 above the
        // last.
        Tables[ZhuiSettMgr.WinFile] = Items(
            "id=\"1\" time1=\"0\" time2=\"60\" grade=\"3\" integral=\"30\" gold=\"50\"",
            "id=\"2\" time1=\"60\" time2=\"240\" grade=\"2\" integral=\"20\" gold=\"30\"");
        Tables[ZhuiSettMgr.LoseFile] = Items("id=\"1\" time1=\"0\" time2=\"240\" grade=\"7\" integral=\"-5\" gold=\"5\"");
        WriteConfigBundle();
        var item = ZhuiSettMgr.Instance.GetItem(time, type);
        // A missing item counts as grade -1, which lets the no-band cases share this check.
        Assert.Equal(expectedGrade, item?.grade ?? -1);
    }

    [Fact]
    public void SkillAreasAreLoadedOnceByMap()
    {
        Tables[SkillCfgMgr.FileName] = Items("id=\"1\" outerRadius=\"8\" innerRadius=\"2.5\"");
        WriteConfigBundle();
        Assert.Equal(2.5f, SkillCfgMgr.Instance.GetItem(1)!.innerRadius);
        var first = SkillCfgMgr.Instance.m_cfg;
        // A miss for an unknown id must not trigger another load, which would replace the map held
        // in first.
        Assert.Null(SkillCfgMgr.Instance.GetItem(2));
        Assert.Same(first, SkillCfgMgr.Instance.m_cfg);
    }

    [Fact]
    public void AudioNamesMissingFromTheTableAreLogged()
    {
        Tables[AudioCfg.FileName] = Items("id=\"3\" name=\"btn.wav\" volume=\"1\" channel=\"-1\"");
        WriteConfigBundle();
        var cfg = new AudioCfg();
        Assert.Null(cfg.GetAudioCfg("btn.wav")); // not loaded yet: silent
        Assert.False(Logged("null == audioCfg"));
        cfg.Initialize();
        Assert.Equal(3, cfg.GetAudioCfg("btn.wav")!.id);
        Assert.Null(cfg.GetAudioCfg("nope.wav"));
        Assert.True(Logged("null == audioCfg, name: nope.wav"));
    }
}
