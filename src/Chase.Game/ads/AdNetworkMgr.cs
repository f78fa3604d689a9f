namespace Chase.Game;

/// <summary>Drives the advertising network for reward videos: keeps one video loaded, shows it on request and hands
/// the outcome ("1" rewarded, "0" not) to the caller, then loads the next one.</summary>
public class AdNetworkMgr : MonoBehaviour
{
    public static AdNetworkMgr? Instance;
    public static int mainThreadId;
    public static bool callbackOnMainThread = true;

    /// <summary>Placement id of the reward video in the ad network account (configuration).</summary>
    public static string rewardPlacementId = "900000001";

    /// <summary>The provider made on first use when none is set: the local stand-in in the mode of CHASE_AD_MODE.</summary>
    public static Func<IRewardVideoProvider> providerFactory = () => new LocalRewardVideoProvider(LocalRewardVideoProvider.ModeFromEnvironment(), LocalRewardVideoProvider.ShownSeconds);

    public IRewardVideoProvider? adNative;
    public IRewardVideo? rewardAd;
    public Action<string>? Callback;

    protected override void Awake()
    {
        Instance = this;
        mainThreadId = Environment.CurrentManagedThreadId;
    }

    protected override void Update() => adNative?.Tick(Time.unscaledDeltaTime);

    private IRewardVideoProvider Loader => adNative ??= providerFactory();

    private static bool OnMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public void InitSdk()
    {
        Loader.Init((success, message) => GameLogger.Log($"callbackmethod: {success} {message}"));
        LoadRewardAd();
    }

    public void LoadRewardAd()
    {
        GameLogger.Log("加载广告");
        if (rewardAd != null)
        {
            rewardAd.Dispose();
            rewardAd = null;
        }
        var slot = new RewardVideoSlot
        {
            placementId = rewardPlacementId, supportDeepLink = true, imageWidth = 1080, imageHeight = 1920,
            userId = Game.UserId, mediaExtra = "media_extra", horizontal = true,
        };
        Loader.LoadRewardVideo(slot, OnLoaded, (code, message) =>
            GameLogger.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "OnRewardError: {0}  on main thread: {1}", $"{code} {message}", OnMainThread)));
    }

    private void OnLoaded(IRewardVideo video)
    {
        var listener = new RewardVideoListener();
        bool verifiedShown = false;
        var receipt = new VideoReceipt();
        listener.OnAdShow = () =>
        {
            GameLogger.Log("rewardVideoAd show");
            receipt.Started();
        };
        listener.OnVideoComplete = () => GameLogger.Log("rewardVideoAd complete");
        listener.OnVideoSkip = () => GameLogger.Log("rewardVideoAd skipped");
        listener.OnVideoError = () => GameLogger.Log("rewardVideoAd error");
        listener.OnRewardVerify = (verified, amount, name) =>
        {
            GameLogger.Log($"verify: {verified} amount: {amount} name: {name} on main thread: {OnMainThread}");
            verifiedShown = true;
            // the reward goes to whoever asked last, once the server's receipt is there
            if (verified) receipt.Ended(outcome => Callback?.Invoke(outcome));
            else Callback?.Invoke("0");
            LoadRewardAd();
        };
        listener.OnAdClose = () =>
        {
            GameLogger.Log("rewardVideoAd close");
            video.Dispose();
            if (ReferenceEquals(rewardAd, video)) rewardAd = null;
            // Given up before the end: have the next video ready, so the next offer plays at the first press.
            if (!verifiedShown) LoadRewardAd();
        };
        video.SetInteractionListener(listener);
        rewardAd = video;
    }

    public void ShowAd(Action<string>? callback)
    {
        Callback = callback;
        ShowRewardAd();
    }

    public void ShowRewardAd()
    {
        if (rewardAd != null)
        {
            var shown = rewardAd;
            shown.Show();
            return;
        }
        GameLogger.LogError("请先加载广告");
        LoadRewardAd();
    }
}
