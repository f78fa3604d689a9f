namespace Chase.Game;

/// <summary>
/// Everything a match needs to be played again to the same ending: how it was set up (map, side, the random seed,
/// the clocks and game data at its start, the content and catalogue it ran with) and the device input of every
/// frame, one fixed step each. Read and written by <see cref="ReplayFile"/>; the format is in docs/replay-format.md.
/// </summary>
public sealed class Replay
{
    /// <summary>How the match was started, which decides how a replay sets it up again.</summary>
    public static class Kinds
    {
        /// <summary>`chase --simulate`: every seat a computer, set up by the simulator.</summary>
        public const string Simulate = "simulate";
        /// <summary>`chase --battle`: the developer entry, the player's seat by hand or autopilot.</summary>
        public const string Battle = "battle";
        /// <summary>A match reached through the menus.</summary>
        public const string Played = "played";

        public static bool Known(string kind) => kind is Simulate or Battle or Played;
    }

    public string kind = Kinds.Simulate;
    public int map = 1;
    /// <summary>1: the player is an escaper; 2: the chaser.</summary>
    public int side = 1;
    /// <summary>The engine's random seed just before the battle scene was built.</summary>
    public int seed;
    /// <summary>The match's number in its simulated run (1 otherwise), for the result line.</summary>
    public int match = 1;
    /// <summary>Seconds of every frame: one fixed step.</summary>
    public float step = 0.02f;
    /// <summary>Hash of the built content the match ran with (<see cref="ContentVersion"/>).</summary>
    public string content = "";
    /// <summary>Hash of the catalogue file a simulated match was set up from; empty when the game data is stored here.</summary>
    public string catalogue = "";
    /// <summary>Window size in pixels when the match began (0 × 0 without a window).</summary>
    public int screenWidth, screenHeight;
    /// <summary>The language the match was played in (texts size the screen's layout), −1 when it does not matter.</summary>
    public int language = -1;
    /// <summary>The world's clocks when the battle scene was built; none for a match begun in a fresh world.</summary>
    public ClockState? clock;
    /// <summary>Game data the match read, by name (<see cref="ReplayGameData"/>), as JSON.</summary>
    public readonly SortedDictionary<string, string> data = new(StringComparer.Ordinal);
    /// <summary>The result line of the recorded match; empty while it is being recorded.</summary>
    public string ending = "";
    /// <summary>A fingerprint of where the recorded match stood at its last frame (<see cref="MatchWatch.StateDigest"/>).</summary>
    public string state = "";
    /// <summary>The server's answers the match heard, in the order they arrived (<see cref="ServerAnswers"/>).</summary>
    public readonly List<RecordedAnswer> answers = new();
    /// <summary>The input of every frame, one line each (<see cref="InputFrameCodec"/>).</summary>
    public readonly List<string> frames = new();
}
