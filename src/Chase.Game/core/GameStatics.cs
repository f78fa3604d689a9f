namespace Chase.Game;

/// <summary>
/// The one reset of the game's process-wide state: the player's data, the skill runner, the event bus, the log
/// switches, the key bindings, a replay's server answers and the globals of <see cref="Game"/>. Everything that runs many games in one
/// process (tests, the simulator, benchmarks) calls this between them.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        GameData.Reset();
        SkillManager.Reset();
        EventDispatcher.Reset();
        GameLogger.Reset();
        InputBindings.Reset();
        Game.ResetToStartValues();
        ServerAnswers.Stop();
    }
}
