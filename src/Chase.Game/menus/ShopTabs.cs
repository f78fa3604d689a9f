namespace Chase.Game;

/// <summary>
/// The escaper and chaser tabs of the collection and the shop: one exclusive pair of toggles, opened on the side
/// the player plays (the other one first, so the wanted tab's handler runs even when it was on already). In the
/// guided first match the chaser tab is locked and its lock shows a notice for a moment.
/// </summary>
internal sealed class ShopTabs
{
    public readonly Toggle? tao, zhui;
    private readonly Transform? m_lock, m_notice;
    private readonly MonoBehaviour m_owner;
    private Tween? m_noticeTween;

    public ShopTabs(MonoBehaviour owner, string taoPath, string zhuiPath, string noticePath, int taoText, int zhuiText, Action<bool> onTao, Action<bool> onZhui)
    {
        m_owner = owner;
        tao = owner.Part<Toggle>(taoPath);
        zhui = owner.Part<Toggle>(zhuiPath);
        m_notice = owner.Node(noticePath);
        JourneyParts.SetText(owner.transform.Find(noticePath + "/Text")?.GetComponent<Text>(), I18N.GetStr(110));
        JourneyParts.Show(m_notice, false);
        JourneyParts.SetText(owner.transform.Find(taoPath + "/Text")?.GetComponent<Text>(), I18N.GetStr(taoText));
        JourneyParts.SetText(owner.transform.Find(zhuiPath + "/Text")?.GetComponent<Text>(), I18N.GetStr(zhuiText));
        var group = tao?.transform.parent?.GetComponent<ToggleGroup>();
        if (tao != null) { tao.group = group; tao.onValueChanged.AddListener(onTao); }
        if (zhui != null) { zhui.group = group; zhui.onValueChanged.AddListener(onZhui); }
        m_lock = zhui?.transform.Find("Image");
        JourneyParts.OnClick(m_lock?.GetComponent<Button>(), ShowNotice);
        JourneyParts.Show(m_lock, false);
    }

    /// <summary>Opens the tab of <paramref name="side"/> (1 escaper, 2 chaser); the guide locks the chaser tab.</summary>
    public void Open(int side)
    {
        if (side == 2)
        {
            if (tao != null) tao.isOn = true;
            if (zhui != null) zhui.isOn = true;
        }
        else
        {
            if (zhui != null) zhui.isOn = true;
            if (tao != null) tao.isOn = true;
        }
        if (GameData.instance.is_guide && zhui != null)
        {
            zhui.interactable = false;
            JourneyParts.Show(m_lock, true);
        }
    }

    private void ShowNotice()
    {
        JourneyParts.Show(m_notice, true);
        m_noticeTween?.Kill();
        m_noticeTween = Tweens.DelayedCall(2f, () => JourneyParts.Show(m_notice, false)).SetTarget(m_owner);
    }

    /// <summary>The open tab's picture opaque, the other one's see-through; the open tab's caption larger.</summary>
    public static void Look(Toggle? tab, bool on)
    {
        if (tab == null) return;
        if (tab.GetComponent<Image>() is { } img) img.color = new Color(1f, 1f, 1f, on ? 1f : 0.35f);
        if (tab.transform.Find("Text")?.GetComponent<Text>() is { } t) t.fontSize = on ? 40 : 30;
    }
}
