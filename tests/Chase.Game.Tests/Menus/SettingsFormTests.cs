/*
 * Drives the settings form on top of an open main menu and checks what it shows as well as what it
 * leaves in PlayerPrefs, Screen and InputBindings. The base constructor builds the content and
 * logs a guest in, then the constructor here installs scripted input on the same Runner. Each test
 * begins with OpenSettings, acts through Press, a slider value or _input, and steps the Runner
 * where the form needs a frame to react.
 */
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.Menus;

public class SettingsFormTests : MenuFixture
{
    private readonly InputScript _input;

    public SettingsFormTests()
    {
        _input = InputScript.Install(Runner);
        InputBindings.Reset();
    }

    public override void Dispose()
    {
        // The bindings live in a static instance, so a key rebound by one test would otherwise
        // carry over into the next.
        InputBindings.Reset();
        base.Dispose();
    }

    private SettingsForm OpenSettings()
    {
        // The menu has to lie below the settings: the language test reads its texts there.
        OpenMenu();
        var f = (SettingsForm)Stack.Push("SettingsForm")!;
        Runner.Step();
        return f;
    }

    private static string TextAt(Component form, string path) => form.transform.Find(path)!.GetComponent<Text>()!.text;

    [Fact]
    public void ALanguageChangeReachesEveryOpenFormAtOnceAndIsKept()
    {
        var f = OpenSettings();
        Press(f.transform, "bg/general/lang2");
        Runner.Step();
        Assert.Equal(I18N.instance.m_i18nCfg[20060].english, TextAt(f, "bg/title"));
        // the menu below the settings speaks English too, without being reopened
        var shown = Main!.GetComponentsInChildren<Text>().Select(t => t.text).ToHashSet();
        var menuEnglish = Chase.Game.Data.TextKeys.Menu.Select(k => I18N.instance.m_i18nCfg[k].english);
        var menuChinese = Chase.Game.Data.TextKeys.Menu.Select(k => I18N.instance.m_i18nCfg[k].zhCn);
        // One English menu text on screen is enough here, while the next check allows no Chinese
        // one to remain. A menu key with the same visible text in both columns would therefore
        // fail it.
        Assert.Contains(menuEnglish, shown.Contains);
        Assert.DoesNotContain(menuChinese, shown.Contains);
        Assert.Equal("2", PlayerPrefs.GetString(PrefKeys.LANGUAGE_TYPE));
    }

    [Fact]
    public void VolumesAndWindowSettingsAreKeptAsTheyChange()
    {
        var f = OpenSettings();
        f.transform.Find("bg/general/music")!.GetComponent<Slider>()!.value = 0.25f;
        Press(f.transform, "bg/general/fullscreen");
        Press(f.transform, "bg/general/vsync_off");
        Press(f.transform, "bg/general/aa_on");
        Runner.Step();
        Assert.Equal(0.25f, PlayerPrefs.GetFloat(PrefKeys.MUSIC_VOLUME_FACTOR), 3);
        Assert.Equal("25%", TextAt(f, "bg/general/music_value"));
        // Full screen, vsync and anti-aliasing in that order, so (1, 0, 1) mirrors the presses on,
        // off, on.
        Assert.Equal((1, 0, 1), (PlayerPrefs.GetInt(PrefKeys.SettingsFullScreen), PlayerPrefs.GetInt(PrefKeys.SettingsVSync), PlayerPrefs.GetInt(PrefKeys.SettingsAntiAlias)));
        Assert.True(Screen.fullScreen);
        Assert.False(Screen.vSync);
    }

    [Fact]
    public void AKeyIsReboundByPressingItATakenOneIsRefusedWithAReasonAndResetRestoresTheDefaults()
    {
        var f = OpenSettings();
        Press(f.transform, "bg/tab_keys");
        Runner.Step();
        // The row's name ends in the numeric value of the action, so renumbering BattleAction also
        // changes which object this path finds.
        string open = "bg/keys/key_" + (int)BattleAction.Open;
        Press(f.transform, open);
        Runner.Step();
        _input.Key(KeyCode.T);
        Assert.Equal(KeyCode.T, InputBindings.instance.KeyOf(BattleAction.Open));
        Assert.Equal("T", TextAt(f, open + "/Text"));

        Press(f.transform, open);
        Runner.Step();
        _input.Key(KeyCode.R); // the rescue key
        Assert.Equal(KeyCode.T, InputBindings.instance.KeyOf(BattleAction.Open));
        // The refusal has to name the action that already holds the key, not merely report a
        // failure.
        Assert.Contains(I18N.GetStr(InputBindings.NameTextKey(BattleAction.Rescue)), TextAt(f, "bg/keys/message"));

        Press(f.transform, open);
        Runner.Step();
        _input.Key(KeyCode.Escape); // stops waiting, the settings stay open
        Assert.Null(f.Waiting);
        Assert.Same(f, Top);
        // Y is free, so it would be bound if the form were still waiting; T staying in place
        // proves that Escape ended the wait.
        _input.Key(KeyCode.Y);
        Assert.Equal(KeyCode.T, InputBindings.instance.KeyOf(BattleAction.Open));

        Press(f.transform, "bg/keys/btn_reset");
        Runner.Step();
        Assert.Equal(InputBindings.DefaultKey(BattleAction.Open), InputBindings.instance.KeyOf(BattleAction.Open));
        _input.Key(KeyCode.Escape);
        Runner.Step();
        Assert.NotSame(f, Top); // Escape now closes the settings
    }
}
