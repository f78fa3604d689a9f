namespace Chase.Game;

/// <summary>The one door to advertising for every form. Reward videos go to <see cref="AdNetworkMgr"/>; banner,
/// interstitial and message-ad hooks do nothing.</summary>
public class AdMgr : MonoBehaviour
{
    public static AdMgr? Instance;

    public Action<string>? Callback;

    /// <summary>Minimum seconds between two interstitial requests during a battle.</summary>
    public float time_interstitial = 10f;

    public float interstitial_timer;

    protected override void Awake()
    {
        Instance = this;
        // the network side lives on the same object, so whoever builds the start-up scene gets both
        if (GetComponent<AdNetworkMgr>() == null) gameObject.AddComponent<AdNetworkMgr>();
    }

    protected override void Update() => interstitial_timer += Time.deltaTime;

    public void InitSdk() { }
    public void ShowBannerAd() { }
    public void HideBannerAd() { }
    public void ShowInterstitialAd(string name) { }
    public void ShowMessageAd() { }
    public void StartBattle() { }

    public void ShowRewardVideoAd(Action<string>? callback)
    {
        Callback = callback;
        AdNetworkMgr.Instance?.ShowAd(callback);
    }

    public void RewardAdEnd(string result) => Callback?.Invoke(result);
}
