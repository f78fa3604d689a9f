using System.Diagnostics;
using System.Text.Json;
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.Net;

/// <summary>A reward video watched to its end gives the player a receipt from the real server; the reward request
/// that follows uses it up, and without a new video the next one is refused.</summary>
public class RewardReceiptTests : NetFixture
{
    private string? Send(Action<Action<string>> request)
    {
        string? answer = null;
        request(a => answer = a);
        StepUntil(() => answer != null, "the answer");
        return answer;
    }

    private static int Code(string? answer) => JsonDocument.Parse(answer!).RootElement.GetProperty("code").GetInt32();

    [Fact]
    public void FreeCoinsAfterAVideoArriveOncePerVideo()
    {
        StartServer();
        Login();
        var go = new GameObject("AdMgr");
        var ads = go.AddComponent<AdMgr>();
        var network = go.GetComponent<AdNetworkMgr>()!;
        network.adNative = new LocalRewardVideoProvider(LocalRewardVideoProvider.Mode.Grant, videoSeconds: 1f);
        network.InitSdk();
        StepUntil(() => network.rewardAd != null, "a loaded video");

        var outcomes = new List<string>();
        ads.ShowRewardVideoAd(outcomes.Add);
        // frames of a sixtieth of a second, paced in real time so the server sees the video's length pass
        var clock = Stopwatch.StartNew();
        while (outcomes.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            Runner.Step();
            Thread.Sleep(16);
        }
        Assert.Equal(["1"], outcomes);
        Assert.NotEqual("", HttpRequest.RewardReceipt);

        Assert.Equal(1, Code(Send(HttpRequest.GetCoinPost)));
        Assert.Equal("", HttpRequest.RewardReceipt); // used up
        Assert.NotEqual(1, Code(Send(HttpRequest.GetCoinPost)));
        var balance = JsonDocument.Parse(Send(HttpRequest.CheckUserPost)!).RootElement.GetProperty("data").GetProperty("balance").GetInt32();
        Assert.Equal(500 + 200, balance);
    }
}
