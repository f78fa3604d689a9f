/*
 * Carries the outcome that MatchTally.Result works out and formats it as the line MatchWatch
 * stores as a replay's ending.
 */
using System.Globalization;

namespace Chase.Game;

/// <summary>How one match ended and what happened in it.</summary>
public sealed record MatchResult(int match, string ending, int winnerSide, int gems, int seconds, int downs, int rescues, bool ended)
{
    public const string Gems = "gems", AllDown = "all-down", PlayerDead = "player-dead", Time = "time", Unfinished = "unfinished";

    /// <summary>
    /// The padding lines up columns, and the invariant culture keeps the text equal on every
    /// machine.
    /// </summary>
    public string Line() => string.Format(CultureInfo.InvariantCulture,
        "match {0,4}  ending {1,-11}  winner {2}  gems {3}  time {4,3} s  downs {5,2}  rescues {6,2}",
        match, ending, winnerSide == 1 ? "escapers" : winnerSide == 2 ? "chaser  " : "none    ", gems, seconds, downs, rescues);
}
