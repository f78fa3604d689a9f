using System.Globalization;
using Chase.Engine;
using Chase.Game;
using Chase.Game.Data;
using Chase.Protocol.Records;

namespace Chase.App.FormGallery;

/// <summary>
/// What the gallery sets up around a form so its picture shows the form as a player meets it: a finished battle
/// behind the settlement, a rank-up reward, a prop box's three props, a matching that waits instead of starting
/// the battle, a failed opening. A picture name is the form's name, or the form's name, a dash and the state.
/// </summary>
internal sealed class GalleryStates
{
    private readonly ShiftedClock _serverClock;
    private GameObject? _battle;
    private string? _server;

    public GalleryStates(ShiftedClock serverClock) => _serverClock = serverClock;

    /// <summary>The login form's panels, each shown alone: its pictures are "LoginForm-{state}".</summary>
    public static readonly string[] LoginStates = { "agreement", "privacy", "age", "realname", "loading", "failed", "signlist" };

    /// <summary>Shows one state of the login form: "consent" is the prompt a first start opens with.</summary>
    public static void ShowLoginState(Transform form, string state)
    {
        string? panel = state switch
        {
            "consent" => "Panel",
            "agreement" => "xieyi",
            "privacy" => "yinsi",
            "age" => "age",
            "realname" => "rz",
            "loading" => "Slider",
            "failed" or "signlist" => "error",
            _ => null,
        };
        foreach (var name in new[] { "Panel", "xieyi", "yinsi", "age", "rz", "Slider", "error" })
            form.Find(name)?.gameObject.SetActive(name == panel);
        // the start button gives way to the bar once the login is under way
        form.Find("btn_start")?.gameObject.SetActive(state is not ("loading" or "failed" or "signlist" or "realname"));
        switch (state)
        {
            case "realname":
                // the answer to a name with Latin letters: the longest line the panel shows
                SetText(form, "rz/name", "Zhang San");
                SetText(form, "rz/prompt", I18N.GetStr(LoginAnswer.BadNameKey));
                break;
            case "loading":
                if (form.Find("Slider")?.GetComponent<Slider>() is { } bar) bar.value = 0.6f;
                SetText(form, "Slider/label", I18N.GetStr(LoginAnswer.LoadingKey, 60));
                break;
            case "failed":
                SetText(form, "error/message", I18N.GetStr(LoginAnswer.UnreachableKey));
                break;
            case "signlist":
                SetText(form, "error/message", I18N.GetStr(LoginAnswer.SignListFailedKey) + "\n" + I18N.GetStr(LoginAnswer.TimedOutKey));
                break;
        }
    }

    private static void SetText(Transform form, string path, string text)
    {
        var node = form.Find(path);
        if (node?.GetComponent<InputField>() is { } input) input.text = text;
        else if (node?.GetComponent<Text>() is { } label) label.text = text;
    }

    /// <summary>The form a picture name shows ("SettleForm-chaser" shows SettleForm).</summary>
    public static string FormOf(string name) => name.Split('-')[0];

    /// <summary>Before the push: the state the form reads when it is created.</summary>
    public IEnumerable<int> Before(string name)
    {
        var data = GameData.instance;
        data.lastMode = name.EndsWith("-chaser", StringComparison.Ordinal) ? 2 : 1;
        switch (FormOf(name))
        {
            case nameof(PropChoiceForm):
                // the loadout's picture, not the day's trial offer over it
                PlayerPrefs.SetString(PrefKeys.TrialOfferDay, DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
                break;
            case nameof(MatchingForm) when name.EndsWith("-failed", StringComparison.Ordinal):
                _server = Chase.Game.Game.urlPrefix;
                Chase.Game.Game.urlPrefix = "http://127.0.0.1:9"; // nothing listens there: the opening fails
                break;
            case nameof(SettleForm):
                // a match opened on the server and its time passed, so the settlement is credited
                bool opened = false;
                data.OpeningDataPost(() => opened = true, _ => opened = true);
                for (int i = 0; i < 300 && !opened; i++) yield return 1;
                _serverClock.Shift(TimeSpan.FromSeconds(200));
                FinishedBattle(data.lastMode);
                break;
            case nameof(GetParagraphForm):
                data.paragraphUpData = new ParagraphUpData
                {
                    code = 1,
                    data = { new ParagraphUpData.Data { item_id = "1", item_icon = SpriteNames.Jinbi, item_name = "Coins", item_num = "200" } },
                };
                break;
            case nameof(PropBoxForm):
                Chase.Game.Game.propIdList = new[] { 1, 0 };
                var player = FinishedBattle(1).AddComponent<Runaway>();
                player.propBoxList = new[] { 0, 2, 4 };
                Battle.Instance!.m_player = player;
                break;
        }
    }

    /// <summary>After the push: holds states that would otherwise move on.</summary>
    public static IEnumerable<int> Opened(string name, UiModel? form)
    {
        if (form is GetForm get) get.Init(SpriteNames.Jinbi, 0.6f, 1, "120");
        if (form is not MatchingForm matching) yield break;
        yield return 2; // its opening ran
        // every seat shown, and the battle never started
        matching.countDown = float.MaxValue;
        matching.index = matching.playList.Length;
        foreach (var seat in matching.playList) seat?.gameObject.SetActive(true);
        yield return 30;
    }

    /// <summary>After the pictures: the menu as it was.</summary>
    public void After()
    {
        if (_server != null) Chase.Game.Game.urlPrefix = _server;
        _server = null;
        GameData.instance.paragraphUpData = null;
        GameData.instance.lastMode = 1;
        if (_battle != null) EngineObject.Destroy(_battle);
        _battle = null;
        Battle.Instance = null;
    }

    /// <summary>A battle as the settlement reads it: won, the player and three mates with their gems.</summary>
    private GameObject FinishedBattle(int side)
    {
        _battle = new GameObject("GalleryBattle");
        _battle.SetActive(false);
        var b = _battle.AddComponent<Battle>();
        Battle.Instance = b;
        b.isWin = true;
        b.maxTime = 240;
        b.gameTime = side == 2 ? 95 : 60;
        string[] names = { Chase.Game.Game.nickname, "Comet", "Bramble", "Sparrow" };
        for (int i = 0; i < 4; i++)
            b.gemList.Add(new GemData(i + 1, i + 2, names[i]) { num = 3 - i / 2, integral = 30 - 5 * (i / 2) });
        return _battle;
    }
}

/// <summary>Real time plus what the gallery let pass, so a match opened for a picture can be settled at once.</summary>
internal sealed class ShiftedClock : TimeProvider
{
    private long _offsetTicks;
    public void Shift(TimeSpan by) => Interlocked.Add(ref _offsetTicks, by.Ticks);
    public override DateTimeOffset GetUtcNow() => base.GetUtcNow().AddTicks(Interlocked.Read(ref _offsetTicks));
}
