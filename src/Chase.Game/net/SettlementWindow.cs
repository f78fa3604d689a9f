namespace Chase.Game;

/// <summary>
/// The server credits no settlement sooner after a match's opening than the quickest match could last (its
/// catalogue's "shortestSeconds", 30 by default). The guided first match can be skipped at once, so its skip is offered
/// only once the server would take the result: a new player is never refused the first match's reward.
/// </summary>
public static class SettlementWindow
{
    /// <summary>The server's shortest match, plus a second for the two clocks and the request's way there.</summary>
    public const float ShortestSeconds = 30f, Margin = 1f;

    /// <summary>Seconds until a result of a match opened at <paramref name="openedAt"/> can be settled; 0 when no
    /// opening is known (a developer battle has no server).</summary>
    public static float SecondsLeft(float openedAt, float now) =>
        float.IsNaN(openedAt) ? 0f : Math.Max(0f, openedAt + ShortestSeconds + Margin - now);

    /// <summary>Whether the match opened last could be settled now.</summary>
    public static bool IsOpen => SecondsLeft(GameData.instance.openedAt, Time.realtimeSinceStartup) <= 0f;
}
