/*
 * Runs the reward video flow with a local provider in place of an ad network. AdMgr takes the show
 * request and its callback, AdNetworkMgr holds the loaded video in rewardAd, and the provider's
 * mode decides whether the outcome is "1", "0" or no video. Time passes only through Runner.Frames
 * and Runner.Seconds, so each test controls how far the half-second video has played.
 */
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.Net;

public class AdServiceTests : GameFixture
{
    private readonly AdMgr _ads;
    private readonly AdNetworkMgr _network;
    private readonly LocalRewardVideoProvider _provider;

    public AdServiceTests()
    {
        var go = new GameObject("AdMgr");
        _ads = go.AddComponent<AdMgr>();
        _network = go.GetComponent<AdNetworkMgr>()!; // added by AdMgr itself
        _provider = new LocalRewardVideoProvider(LocalRewardVideoProvider.Mode.Grant, videoSeconds: 0.5f);
        // Set before a test calls InitSdk or shows a video, so that the loads go to this provider.
        _network.adNative = _provider;
    }

    [Theory]
    [InlineData(LocalRewardVideoProvider.Mode.Grant, "1")]
    [InlineData(LocalRewardVideoProvider.Mode.Refuse, "0")]
    public void ALoadedVideoPlaysAndReportsItsOutcomeThenTheNextLoads(LocalRewardVideoProvider.Mode mode, string outcome)
    {
        _provider.mode = mode;
        _network.InitSdk();
        Runner.Frames(2);
        Assert.NotNull(_network.rewardAd);
        var results = new List<string>();
        // Collecting outcomes in a list also exposes a callback that runs twice.
        _ads.ShowRewardVideoAd(results.Add);
        Runner.Frames(5);
        Assert.Empty(results); // still playing
        Assert.True(_provider.IsShowing);
        Runner.Seconds(0.6f);
        Assert.Equal([outcome], results);
        Assert.True(Log.Contains("加载广告"));
        // One load came from InitSdk, the second was started once the first video had finished.
        Assert.Equal(2, _provider.LoadCount);
        Runner.Frames(2);
        Assert.NotNull(_network.rewardAd); // the next video is ready
    }

    [Fact]
    public void AShowBeforeAnyLoadGivesNoOutcomeAndStartsALoad()
    {
        var results = new List<string>();
        _ads.ShowRewardVideoAd(results.Add);
        Assert.True(Log.Contains("请先加载广告"));
        Runner.Frames(2);
        // The early request is not replayed when its video arrives; only the second show produces
        // an outcome.
        Assert.Empty(results);
        _ads.ShowRewardVideoAd(results.Add);
        Runner.Seconds(1);
        Assert.Equal(["1"], results);
    }

    [Fact]
    public void WithoutFillTheErrorIsLoggedAndNoOutcomeEverComes()
    {
        _provider.mode = LocalRewardVideoProvider.Mode.NoFill;
        _network.InitSdk();
        Runner.Frames(2);
        var results = new List<string>();
        _ads.ShowRewardVideoAd(results.Add);
        // Four times the length of a video, so an outcome would have shown up by now.
        Runner.Seconds(2);
        Assert.Empty(results);
        Assert.True(Log.Contains("OnRewardError:"));
        Assert.Null(_network.rewardAd);
    }

    [Fact]
    public void ANewRequestReplacesTheStoredCallback()
    {
        _network.InitSdk();
        Runner.Frames(2);
        var first = new List<string>();
        var second = new List<string>();
        _ads.ShowRewardVideoAd(first.Add);
        _ads.ShowRewardVideoAd(second.Add); // the same video is already showing: it reports to the newer caller
        Runner.Seconds(1);
        Assert.Empty(first);
        Assert.Equal(["1"], second);
        // Reporting does not clear the stored callback, so a second report reaches the newer
        // caller again.
        _ads.RewardAdEnd("1");
        Assert.Equal(["1", "1"], second);
    }

    [Fact]
    public void InterstitialTimerRunsOnFrameTime()
    {
        Runner.Seconds(1);
        // The tolerance allows for whole frames that do not add up to exactly one second.
        Assert.InRange(_ads.interstitial_timer, 0.95f, 1.05f);
        Assert.Equal(10f, _ads.time_interstitial);
    }
}
