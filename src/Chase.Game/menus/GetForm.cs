using System.Globalization;

namespace Chase.Game;

/// <summary>
/// The shared "you received" popup: an item picture with its amount, or one chip of a character picture. A click
/// anywhere closes it.
/// </summary>
public class GetForm : UiModel
{
    [NonSerialized] public Transform? kuang;
    [NonSerialized] public Image? icon, img_chip, img_chip_icon;
    [NonSerialized] public Text? txt_num;
    [NonSerialized] public readonly List<Transform> chipList = new();
    [NonSerialized] private MyEventHandler? _onLanguage;

    /// <summary>Pushes the popup on <paramref name="stack"/> (its preset, else by name); null when it cannot open.</summary>
    public static GetForm? Open(UiStack? stack)
    {
        if (stack == null) return null;
        return stack.Push(stack.getForm ?? ResourceMgr.Instance.LoadRes<GameObject>(UiStack.FormsPath + nameof(GetForm))) as GetForm;
    }

    public override void OnCreate()
    {
        var root = transform;
        if (FormParts.Node(root, "zoom") is { } zoom) FormParts.FitContent(zoom);
        kuang = FormParts.Node(root, "zoom/item/kuang");
        icon = FormParts.Get<Image>(root, "zoom/item/icon");
        txt_num = FormParts.Get<Text>(root, "zoom/item/num");
        img_chip = FormParts.Get<Image>(root, "zoom/item/chip");
        img_chip_icon = FormParts.Get<Image>(root, "zoom/item/chip/bg/icon");
        if (img_chip_icon != null)
            for (int i = 0; i < img_chip_icon.transform.childCount; i++) chipList.Add(img_chip_icon.transform.GetChild(i));
        FormParts.Wire(root, "zoom", () =>
        {
            AudioMgr.instance.PlaySound(SoundNames.btn);
            Close();
        });
        _onLanguage = _ => ApplyLanguage();
        EventDispatcher.instance.Regist(EventNameDef.LANGUAGE_TYPE_CHANGED, _onLanguage);
        ApplyLanguage();
    }

    public override void OnOpen()
    {
        AudioMgr.instance.PlaySound(SoundNames.getreward);
        AdMgr.Instance?.ShowBannerAd();
        AdMgr.Instance?.ShowInterstitialAd("game_lcz");
    }

    public override void OnRelease() => EventDispatcher.instance.UnRegist(EventNameDef.LANGUAGE_TYPE_CHANGED, _onLanguage);

    private void ApplyLanguage()
    {
        FormParts.SetImage(FormParts.Get<Image>(transform, "zoom/get"), I18N.GetImgStr("gongxihuode"), nativeSize: true);
        if (FormParts.Get<Text>(transform, "zoom/tip") is { } tip) tip.text = I18N.GetStr(TextKeys.MenuClickToClose);
    }

    /// <summary>An item: its picture at <paramref name="spriteSize"/> (1 = the picture's own size), a frame unless
    /// <paramref name="type"/> is 0, and the amount unless <paramref name="num"/> is empty.</summary>
    public void Init(string spriteName, float spriteSize, int type, string num)
    {
        FormParts.Show(img_chip, false);
        FormParts.Show(icon, true);
        if (icon != null) icon.transform.localScale = new Vector3(spriteSize, spriteSize, 1f);
        if (kuang != null) FormParts.Show(kuang, type != 0);
        if (txt_num != null)
        {
            FormParts.Show(txt_num, !string.IsNullOrEmpty(num));
            txt_num.text = "x" + num;
        }
        FormParts.SetImage(icon, spriteName, nativeSize: true);
    }

    /// <summary>One chip of a character: the chip's shape with the part of the character picture it covers.</summary>
    public void Chip(string spriteName, int chip_id)
    {
        if (kuang != null) FormParts.Show(kuang, false);
        FormParts.Show(icon, false);
        FormParts.Show(txt_num, false);
        FormParts.Show(img_chip, true);
        FormParts.SetImage(img_chip, string.Format(CultureInfo.InvariantCulture, SpriteNames.Chips, chip_id + 1), nativeSize: true);
        FormParts.SetImage(img_chip_icon, spriteName);
        if (img_chip_icon?.transform.parent is { } holder && chip_id >= 0 && chip_id < chipList.Count)
            holder.localPosition = chipList[chip_id].localPosition;
    }
}
