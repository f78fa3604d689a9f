namespace Chase.Game;

/// <summary>What a reward-video request asks the ad network for.</summary>
public sealed class RewardVideoSlot
{
    public string placementId = "";
    public bool supportDeepLink;
    public int imageWidth;
    public int imageHeight;
    public string userId = "";
    public string mediaExtra = "";
    public bool horizontal;
}
