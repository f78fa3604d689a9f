namespace Chase.Game;

/// <summary>The advertising network as the game uses it: initialise, then load reward videos one at a time.
/// Every callback arrives on the main thread.</summary>
public interface IRewardVideoProvider
{
    void Init(Action<bool, string> completed);

    /// <summary>Loads a video for <paramref name="slot"/>: <paramref name="loaded"/> with the video, or <paramref name="error"/> with a code and message.</summary>
    void LoadRewardVideo(RewardVideoSlot slot, Action<IRewardVideo> loaded, Action<int, string> error);

    /// <summary>Advances videos being shown by <paramref name="seconds"/> of real time.</summary>
    void Tick(float seconds);
}
