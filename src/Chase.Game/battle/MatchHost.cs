using Chase.Protocol.Records;

namespace Chase.Game;

/// <summary>How a headless match is set up; the defaults are those of a played match.</summary>
public sealed class MatchHostOptions
{
    public int map = 1;
    /// <summary>1: the player is an escaper; 2: the chaser.</summary>
    public int mode = 1;
    public bool guide;
    /// <summary>The opening data; the built-in local set when none is given.</summary>
    public OpenData? openData;
    /// <summary>Every seat, the player's too, is a computer.</summary>
    public bool allSeatsComputer;
    /// <summary>Whether the fog picture is painted (who sees whom is decided either way).</summary>
    public bool paintFog = true;
    /// <summary>Battle templates from content, or the built-in ones the rules tests use.</summary>
    public bool useContentTemplates = true;
    /// <summary>Whether animation poses the parts that are only drawn; a run that draws nothing can leave them.</summary>
    public bool posesDrawnParts = true;
    /// <summary>Whether the looks that only shape what is drawn (rings, name tags, flashes) are made.</summary>
    public bool drawn = true;
    /// <summary>Seeds the engine's random before the match is built, when given.</summary>
    public int? seed;
}

/// <summary>
/// One headless match: sets the game's switches from its options, builds the battle scene in the current world and
/// runs its first frame; disposing restores every switch it set, so matches and tests do not leak into each other.
/// The world and its runner belong to the caller.
/// </summary>
public sealed class MatchHost : IDisposable
{
    private readonly bool m_allSeatsComputer = Battle.allSeatsComputer;
    private readonly bool m_paintFog = FowManager.paintFog;
    private readonly bool m_useContentTemplates = BattleSceneBuilder.UseContentTemplates;
    private readonly bool m_posesDrawnParts = Animator.posesDrawnParts;
    private readonly bool m_drawn = Looks.drawn;
    private bool m_disposed;

    public MatchHostOptions Options { get; }
    public HeadlessRunner Runner { get; }
    public Battle Battle { get; private set; } = null!;

    public MatchHost(HeadlessRunner runner, MatchHostOptions options)
    {
        Options = options;
        Runner = runner;
        if (options.seed is int seed) Chase.Engine.Random.InitState(seed);
        var gd = GameData.instance;
        gd.lastMode = options.mode;
        gd.is_guide = options.guide;
        gd.openData = options.openData ?? LocalOpenData.Make();
        Game.curMap = options.map;
        Battle.allSeatsComputer = options.allSeatsComputer;
        FowManager.paintFog = options.paintFog;
        BattleSceneBuilder.UseContentTemplates = options.useContentTemplates;
        Animator.posesDrawnParts = options.posesDrawnParts;
        Looks.drawn = options.drawn;
    }

    /// <summary>Builds the battle scene and runs its first frame (start-up); <paramref name="built"/> sees the scene before it.</summary>
    public Battle Start(Action<Battle>? built = null)
    {
        Battle = BattleSceneBuilder.Build();
        built?.Invoke(Battle);
        Runner.Step();
        return Battle;
    }

    /// <summary>True once the match has ended through one of its endings.</summary>
    public bool Over => Device.Instance is { } d && EngineObject.Alive(d) && d.isGameOver;

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        Battle.allSeatsComputer = m_allSeatsComputer;
        FowManager.paintFog = m_paintFog;
        BattleSceneBuilder.UseContentTemplates = m_useContentTemplates;
        Animator.posesDrawnParts = m_posesDrawnParts;
        Looks.drawn = m_drawn;
    }
}
