/*
 * Plays a rewarded video through its panel in simulated frames, using a local provider that grants
 * the reward. The constructor builds the ad objects and loads a 2 s video; each test offers it
 * through _ads and collects the outcome in a list. Panel searches the world anew at each use, so
 * null means no panel is open.
 */
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.Net;

public class RewardVideoPanelTests : GameFixture
{
    private readonly AdMgr _ads;
    private readonly AdNetworkMgr _network;
    private readonly InputScript _input;

    public RewardVideoPanelTests()
    {
        Screen.SetSize(1280, 720);
        _input = InputScript.Install(Runner);
        var go = new GameObject("AdMgr");
        _ads = go.AddComponent<AdMgr>();
        _network = go.GetComponent<AdNetworkMgr>()!;
        _network.adNative = new LocalRewardVideoProvider(LocalRewardVideoProvider.Mode.Grant, videoSeconds: 2f);
        _network.InitSdk();
        Runner.Frames(2);
    }

    public override void Dispose()
    {
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        base.Dispose();
    }

    private static RewardVideoPanel? Panel => EngineObject.FindObjectOfType<RewardVideoPanel>();

    [Fact]
    public void ThePanelCountsDownWhileTheVideoPlaysAndTheRewardComesOnlyAtItsEnd()
    {
        var results = new List<string>();
        _ads.ShowRewardVideoAd(results.Add);
        Runner.Step();
        Assert.NotNull(Panel);
        Assert.Equal(I18N.GetStr(RewardVideoPanel.SecondsKey, 2), Panel!.transform.Find("count")!.GetComponent<Text>()!.text);
        // One step plus 1.5 s is still short of the 2 s video, so no result may exist yet; the 0.6
        // s below takes the total to about 2.1 s, past its end.
        Runner.Seconds(1.5f);
        Assert.Empty(results);
        Assert.NotNull(Panel);
        Runner.Seconds(0.6f);
        Assert.Equal(["1"], results);
        Runner.Step();
        Assert.Null(Panel);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ClosingThePanelEarlyByItsButtonOrEscapeForfeitsTheReward(bool escape)
    {
        var results = new List<string>();
        _ads.ShowRewardVideoAd(results.Add);
        Runner.Seconds(0.5f);
        if (escape) _input.Key(KeyCode.Escape);
        else Panel!.transform.Find("close")!.GetComponent<Button>()!.onClick.Invoke();
        // Only about 1.5 s of video was left, so 3 s would also expose a reward that was merely
        // late.
        Runner.Seconds(3f);
        Assert.Empty(results);
        Assert.Null(Panel);
        Runner.Frames(2);
        Assert.NotNull(_network.rewardAd); // a fresh video is ready for the next offer
    }
}
