using Chase.Engine;
using Chase.Game;
using Chase.Game.AudioFx;
using Chase.Game.Tests.Data;

namespace Chase.Game.Tests.BattleWorld;

/// <summary>
/// The built maps, characters and templates under the battle code: each map sets up a whole match on either side,
/// and half a minute of computer play runs without a fault.
/// </summary>
public class ContentMatchTests : DataFixture
{
    /// <summary>Keeps the first exception with its stack, so a failure says where.</summary>
    private sealed class FaultSink(ILogSink inner) : ILogSink
    {
        public string? First;

        public void Write(LogType type, string condition, string stackTrace)
        {
            if (type == LogType.Exception) First ??= condition + "\n" + stackTrace;
            inner.Write(type, condition, stackTrace);
        }
    }

    private readonly FaultSink Faults;

    public ContentMatchTests()
    {
        Faults = new FaultSink(Log);
        Debug.Sink = Faults;
        Application.dataPath = AppContext.BaseDirectory;
        Resources.RootPath = Path.Combine(AppContext.BaseDirectory, "assets", "resources");
        AssetBundleMgr.instance.PreloadAssetBundles();
        ResourceManager.instance.Init();
        AudioMgr.instance.Init();
        LanguageMgr.instance.Init();
        I18N.instance.Init();
        SpriteManager.instance.m_cfg.Init();
        GameData.Reset();
        SkillManager.Reset();
    }

    public override void Dispose()
    {
        GameData.Reset();
        base.Dispose();
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    [InlineData(1, 2)]
    public void BuiltMapSetsUpAMatchAndPlays(int mapId, int side)
    {
        Game.curMap = mapId;
        GameData.instance.lastMode = side;
        var open = LocalOpenData.Make(new[] { 1, 3, 5, 7 }, chaserRoleId: mapId);
        foreach (var d in open.data) d.hp = 2000; // half a minute of play, not a quick end
        GameData.instance.openData = open;
        var b = BattleSceneBuilder.Build();
        Runner.Step();
        var map = Map.Instance!;
        Assert.NotNull(map);

        // Set-up on the built map.
        Assert.Equal(6, b.TreasureBoxeList.Count);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, b.BaoShiList.Select(g => g.id));
        var holder = Device.Instance!.transform.parent!;
        Assert.Contains(Enumerable.Range(0, map.devicePos!.childCount), k =>
            Vector3.Distance(map.devicePos.GetChild(k).position, holder.position) < 1e-3f);
        Assert.Equal(4, b.PlayerList.Select(r => r.transform.position).Distinct().Count());
        foreach (var r in b.PlayerList)
        {
            Assert.NotNull(r.m_ani);
            Assert.True(r.jumpTime > 0f);
            Assert.NotNull(r.relief.collider);
        }
        Assert.NotNull(b.zhui!.m_ani);
        Assert.NotNull(b.zhui.attackPoint);
        Assert.True(map.jumpPosList.Count >= 2);
        Assert.NotNull(map.miniMapCamera);
        Assert.True(map.runawayParent!.childCount >= 4);

        // Half a minute of computer play (the player's seat too).
        foreach (var r in b.PlayerList) if (r is Ai_runaway ai) ai.autoPilot = true;
        Runner.Seconds(30f);
        Assert.False(b.isPause);
        Assert.True(b.gameTime < 240);
        Assert.True(Faults.First == null, Faults.First);
    }
}
