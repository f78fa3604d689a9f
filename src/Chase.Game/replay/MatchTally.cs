/*
 * Follows one battle by comparing each runaway's state with the one seen a frame earlier.
 * MatchWatch calls Watch once per frame, then Result, which may be asked at any time and reads
 * "unfinished" until the game-over flag has been seen.
 */
namespace Chase.Game;

/// <summary>Watches a running match every frame: counts downs and rescues and notes how it ended.</summary>
public sealed class MatchTally
{
    private readonly Battle m_battle;
    private readonly Dictionary<Runaway, RunawayState> m_last = new();
    public int downs, rescues;
    public bool over;
    private string m_ending = MatchResult.Unfinished;

    public MatchTally(Battle battle, int side)
    {
        m_battle = battle;
        m_side = side;
    }

    private readonly int m_side;

    public void Watch()
    {
        // Once over, the counts and the ending stay fixed.
        if (over) return;
        foreach (var r in m_battle.PlayerList)
        {
            if (!EngineObject.Alive(r)) continue;
            var now = r.runawayState;
            // A first sighting only sets the baseline and counts nothing.
            if (m_last.TryGetValue(r, out var before))
            {
                if (now == RunawayState.dying && before != RunawayState.dying) downs++;
                // Going from dying to death is no rescue.
                if (before == RunawayState.dying && now is not (RunawayState.dying or RunawayState.death)) rescues++;
            }
            m_last[r] = now;
        }
        var device = Device.Instance;
        if (!EngineObject.Alive(device) || !device.isGameOver) return;
        over = true;
        // The order decides ties: the last gem taken as time runs out counts as a win by gems.
        m_ending = m_battle.GemNum >= m_battle.GemMaxNum ? MatchResult.Gems
            : m_battle.gameTime <= 0 ? MatchResult.Time
            : m_side == 2 ? MatchResult.AllDown : MatchResult.PlayerDead;
    }

    public MatchResult Result(int match, bool ended, int side)
    {
        // The escapers win with the fifth gem; the chaser by downing everyone, or when the player's escaper falls.
        int winner = m_ending switch
        {
            MatchResult.Gems => 1,
            MatchResult.AllDown or MatchResult.PlayerDead => 2,
            _ => 0,
        };
        // Time and unfinished leave the winner at 0.
        return new MatchResult(match, m_ending, winner, m_battle.GemNum, m_battle.GetCostTime(), downs, rescues, ended && over);
    }
}
