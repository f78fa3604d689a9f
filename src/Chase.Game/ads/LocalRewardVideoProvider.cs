namespace Chase.Game;

/// <summary>
/// Stands in for the advertising SDK: loads at once (answers in the next frame), "plays" a video for
/// <see cref="videoSeconds"/> behind a full-screen <see cref="RewardVideoPanel"/> and then grants or refuses the
/// reward, or never fills, as <see cref="mode"/> says. Closing the panel early gives the reward up: no outcome.
/// </summary>
public sealed class LocalRewardVideoProvider : IRewardVideoProvider
{
    public enum Mode { Grant, Refuse, NoFill }

    public const int NoFillCode = 20001;

    public Mode mode;
    public float videoSeconds;
    private readonly List<LocalVideo> _showing = new();

    public LocalRewardVideoProvider(Mode mode = Mode.Grant, float videoSeconds = 1f)
    {
        this.mode = mode;
        this.videoSeconds = videoSeconds;
    }

    /// <summary>The mode named by CHASE_AD_MODE ("grant", "refuse" or "nofill"); grant when unset or unknown.</summary>
    /// <summary>Seconds of the "video" the game shows; tests make their own provider with shorter ones.</summary>
    public const float ShownSeconds = 5f;

    public static Mode ModeFromEnvironment() => (Environment.GetEnvironmentVariable("CHASE_AD_MODE") ?? "").Trim().ToLowerInvariant() switch
    {
        "refuse" => Mode.Refuse,
        "nofill" or "no_fill" or "no-fill" => Mode.NoFill,
        _ => Mode.Grant,
    };

    public bool IsShowing => _showing.Count > 0;

    public int LoadCount { get; private set; }

    public void Init(Action<bool, string> completed) => Later(() => completed(true, "local reward videos ready"));

    public void LoadRewardVideo(RewardVideoSlot slot, Action<IRewardVideo> loaded, Action<int, string> error)
    {
        LoadCount++;
        if (mode == Mode.NoFill) Later(() => error(NoFillCode, "no ad to show"));
        else Later(() => loaded(new LocalVideo(this)));
    }

    public void Tick(float seconds)
    {
        for (int i = _showing.Count - 1; i >= 0; i--)
        {
            var video = _showing[i];
            video.elapsed += seconds;
            if (video.elapsed < videoSeconds) continue;
            _showing.RemoveAt(i);
            video.Finish(mode == Mode.Grant);
        }
    }

    private static void Later(Action action) => MainThreadQueue.ForCurrentWorld().Post(action);

    private sealed class LocalVideo(LocalRewardVideoProvider owner) : IRewardVideo
    {
        private RewardVideoListener? _listener;
        private bool _disposed, _shown;
        private RewardVideoPanel? _panel;
        internal float elapsed;

        public void SetInteractionListener(RewardVideoListener listener) => _listener = listener;

        public void Show()
        {
            if (_disposed || _shown) { _listener?.OnVideoError?.Invoke(); return; }
            _shown = true;
            owner._showing.Add(this);
            _panel = RewardVideoPanel.Open(owner.videoSeconds, () => owner.videoSeconds <= 0f ? 1f : elapsed / owner.videoSeconds, Forfeit);
            _listener?.OnAdShow?.Invoke();
        }

        /// <summary>The player closed the panel before the end: skipped and closed, never verified.</summary>
        private void Forfeit()
        {
            _panel = null;
            if (_disposed || !owner._showing.Remove(this)) return;
            _listener?.OnVideoSkip?.Invoke();
            _listener?.OnAdClose?.Invoke();
        }

        internal void Finish(bool rewarded)
        {
            _panel?.Hide();
            _panel = null;
            if (_disposed) return;
            _listener?.OnVideoComplete?.Invoke();
            _listener?.OnRewardVerify?.Invoke(rewarded, rewarded ? 1 : 0, "reward");
            _listener?.OnAdClose?.Invoke();
        }

        public void Dispose()
        {
            _disposed = true;
            _panel?.Hide();
            _panel = null;
            owner._showing.Remove(this);
        }
    }
}
