namespace Chase.Game;

/// <summary>
/// The story shown to an escaper between the battle and the settlement. Its animation stops at the reading point
/// (<see cref="Action1End"/>); a press finishes the typing first, then lets the animation run on to
/// <see cref="Action2End"/>, which opens the settlement.
/// </summary>
public class TransitionsForm : UiModel
{
    public Animator? anim;
    public Transform? success;
    public Transform? fail;
    public Text? txt_content;
    public string content_success = "一道奇异的光束过后，\n你被传送到陌生而又祥和的地方，\n身后再也没有了追捕者的脚步......\n“终于，可以稍微放松一下了......”";
    public string content_fail = "伴随着一阵轰鸣，\n你心有不甘地跌倒在地。\n“总有一天，\n我会逃离这里......”";

    /// <summary>Where the animation's two events fall when the layout brings no animation of its own.</summary>
    public const float ReadingPoint = 0.8f, EndPoint = 1.4f;

    public override void OnCreate()
    {
        anim = GetComponent<Animator>() ?? gameObject.AddComponent<Animator>();
        anim.runtimeAnimatorController ??= DefaultAnimation();
        success = transform.Find("success");
        fail = transform.Find("fail");
        success?.gameObject.SetActive(false);
        fail?.gameObject.SetActive(false);
        txt_content = transform.Find("content")?.GetComponent<Text>();
        transform.Find("Button")?.GetComponent<Button>()?.onClick.AddListener(OnClickButton);
    }

    public override void OnOpen()
    {
        bool won = Alive(Battle.Instance) && Battle.Instance.isWin;
        (won ? success : fail)?.gameObject.SetActive(true);
        if (txt_content != null)
        {
            // The typewriter takes the text the moment its object first shows.
            txt_content.gameObject.SetActive(false);
            txt_content.text = I18N.GetStr(won ? 88 : 87);
            txt_content.gameObject.SetActive(true);
        }
        AdMgr.Instance?.ShowBannerAd();
        AdMgr.Instance?.ShowInterstitialAd("game_yxz");
    }

    public void Action1End()
    {
        if (anim != null) anim.speed = 0f;
    }

    public void Action2End() => PushUI("SettleForm");

    public void OnClickButton()
    {
        var writer = txt_content?.GetComponent<TypewriterEffect>();
        if (writer != null && writer.isActive) writer.OnFinish();
        else if (anim != null) anim.speed = 1f;
    }

    /// <summary>Back does what a press on the screen does: the story cannot be left any other way.</summary>
    public override bool OnBack()
    {
        OnClickButton();
        return true;
    }

    private static RuntimeAnimatorController DefaultAnimation()
    {
        var clip = new AnimationClip { name = "transition", length = EndPoint + 0.05f };
        foreach (var path in new[] { "success", "fail" })
        {
            var track = new AnimationTrack { path = path, property = AnimationProperty.Scale };
            track.keys.Add(new AnimationKey { time = 0f, value = new Vector3(0.6f, 0.6f, 1f) });
            track.keys.Add(new AnimationKey { time = 0.35f, value = new Vector3(1.08f, 1.08f, 1f) });
            track.keys.Add(new AnimationKey { time = 0.5f, value = Vector3.One });
            track.keys.Add(new AnimationKey { time = ReadingPoint + 0.1f, value = Vector3.One });
            track.keys.Add(new AnimationKey { time = EndPoint, value = new Vector3(0.01f, 0.01f, 1f) });
            clip.tracks.Add(track);
        }
        clip.AddEvent(new AnimationEvent { functionName = nameof(Action1End), time = ReadingPoint });
        clip.AddEvent(new AnimationEvent { functionName = nameof(Action2End), time = EndPoint });
        var controller = new RuntimeAnimatorController { name = "TransitionsForm" };
        controller.states.Add(new AnimatorState { name = "transition", clip = clip });
        return controller;
    }
}
