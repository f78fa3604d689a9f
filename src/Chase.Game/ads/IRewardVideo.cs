namespace Chase.Game;

/// <summary>A loaded reward video of the ad network.</summary>
public interface IRewardVideo
{
    /// <summary>Shown, completed, skipped, closed, error and reward-verified events of the video.</summary>
    void SetInteractionListener(RewardVideoListener listener);

    void Show();

    void Dispose();
}

/// <summary>The interaction events of a shown video; the reward verification carries whether the reward was earned.</summary>
public sealed class RewardVideoListener
{
    public Action? OnAdShow;
    public Action? OnVideoComplete;
    public Action? OnVideoSkip;
    public Action? OnVideoError;
    public Action? OnAdClose;
    public Action<bool, int, string>? OnRewardVerify;
}
