using Chase.Engine;
using Chase.Game;
using Chase.Game.Data;

namespace Chase.Bench.AI;

/// <summary>
/// A match on the code-built arena with every seat computer-driven (the player's escaper too) and the fog on:
/// escapers see, the chaser is seen. Content-free, so it runs from the bench's own output.
/// </summary>
public sealed class AiArena : IDisposable
{
    public const int ArenaMapId = 91;
    public readonly World world;
    public readonly HeadlessRunner runner;
    public readonly Battle battle;
    private readonly ILogSink m_previous;

    private sealed class NullSink : ILogSink
    {
        public void Write(LogType type, string condition, string stackTrace) { }
    }

    public AiArena(int seed)
    {
        m_previous = Chase.Engine.Debug.Sink;
        Chase.Engine.Debug.Sink = new NullSink();
        GameLogger.s_debugLogEnable = GameLogger.s_warningLogEnable = GameLogger.s_errorLogEnable = false;
        world = World.Create();
        Chase.Engine.Random.InitState(seed);
        GameData.Reset();
        SkillManager.Reset();
        var map = ArenaMap.Build();
        var fow = map.transform.Find("fow");
        if (fow != null && fow.GetComponent<InitMapByPhysics>() == null) fow.gameObject.AddComponent<InitMapByPhysics>();
        AssetBundleMgr.instance.m_assets[$"Maps/{ArenaMapId}.prefab"] = map;
        runner = new HeadlessRunner(world, 0.02f);
        m_host = new MatchHost(runner, new MatchHostOptions { map = ArenaMapId, mode = 1, allSeatsComputer = true });
        battle = m_host.Start();
    }

    private readonly MatchHost m_host;

    public bool Over => m_host.Over;

    public void Dispose()
    {
        m_host.Dispose();
        world.Shutdown();
        AssetBundleMgr.instance.m_assets.Clear();
        Chase.Engine.Debug.Sink = m_previous;
        GameLogger.s_debugLogEnable = GameLogger.s_warningLogEnable = GameLogger.s_errorLogEnable = true;
    }
}
