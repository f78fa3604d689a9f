/*
 * Checks texts looked up by numeric key in the current language, the stored language choice, and
 * labels that follow it. Texts writes the table, preloads the bundle and runs I18N's Init; lookups
 * then choose a column by LanguageMgr's language. ChangeLanguageType stores the choice and raises
 * an event, to which enabled I18NText components respond by showing their text again.
 */
using Chase.Engine;

namespace Chase.Game.Tests.Data;

public class I18NTests : DataFixture
{
    /// <summary>
    /// The table must be in the bundle before Init, because a successful Init sets m_isInited and
    /// later calls read nothing.
    /// </summary>
    private void Texts(params string[] items)
    {
        Tables[I18N.FileName] = Items(items);
        WriteConfigBundle();
        I18N.instance.Init();
    }

    [Theory]
    [InlineData(0, "简")]
    [InlineData(1, "")]   // no fall-back when the Traditional text is missing
    [InlineData(2, "Plain")]
    [InlineData(9, "简")]
    public void TextOfTheCurrentLanguage(int language, string expected)
    {
        // The row has no Traditional value, so language 1 gives an empty text, while the unknown
        // language 9 takes the value_zh column.
        Texts("key=\"5\" value_zh=\"简\" english=\"Plain\"");
        LanguageMgr.instance.language = language;
        Assert.Equal(expected, I18N.GetStr(5));
        Assert.Equal("", I18N.GetStr(6));
    }

    [Fact]
    public void FormatsAndImageNames()
    {
        Texts("key=\"7\" value_zh=\"{0}金币{1}\"", "key=\"8\" value_zh=\"{3}\"");
        Assert.Equal("5金币x", I18N.GetStr(7, 5, "x"));
        Assert.Equal("{3}", I18N.GetStr(8, 1)); // a text that does not fit its arguments is shown as it is
        Assert.True(Logged("I18N format error"));
        LanguageMgr.instance.language = 2;
        // An image name is the language index put before the base name, here 2 and "pipei".
        Assert.Equal("2pipei", I18N.GetImgStr("pipei"));
    }

    [Theory]
    [InlineData(2, false, "b")]
    [InlineData(1, false, "a")]
    [InlineData(3, false, "1:a| 2 : b |x")]
    [InlineData(3, true, "No entry 3")]
    public void SeparatedEntries(int wanted, bool defaultOutput, string expected)
    {
        // Entries split at '|', then number from text at ':', with blanks trimmed: 2 finds "b". No
        // entry is numbered 3, so the whole text comes back or, with defaultOutput, text 14701
        // formatted with the wanted number.
        Texts("key=\"9\" value_zh=\"1:a| 2 : b |x\"", "key=\"14701\" value_zh=\"No entry {0}\"");
        Assert.Equal(expected, I18N.instance.getSeparateResString(9, wanted, '|', ':', defaultOutput));
        // An unknown key gives an empty text even when defaultOutput is set.
        Assert.Equal("", I18N.instance.getSeparateResString(10, wanted, '|', ':', defaultOutput));
    }

    [Fact]
    public void RepeatedKeyStopsTheReadingAndLeavesItToBeReadAgain()
    {
        // The third item repeats key 1, so "a" and "b" stay and key 3 is never reached.
        Texts("key=\"1\" value_zh=\"a\"", "key=\"2\" value_zh=\"b\"", "key=\"1\" value_zh=\"c\"", "key=\"3\" value_zh=\"d\"");
        Assert.False(I18N.instance.m_isInited);
        Assert.Equal("a", I18N.GetStr(1));
        Assert.Equal("b", I18N.GetStr(2));
        Assert.Equal("", I18N.GetStr(3));
        Assert.True(Logged("I18N Init error, the same key: 1"));
    }

    [Fact]
    public void InitReadsOnceReloadReadsAgain()
    {
        Texts("key=\"1\" value_zh=\"a\"");
        Assert.True(I18N.instance.m_isInited);
        // Emptying the map leaves m_isInited true, which shows that Init skips the reading and
        // Reload does not.
        I18N.instance.m_i18nCfg.Clear();
        I18N.instance.Init();
        Assert.Equal("", I18N.GetStr(1));
        I18N.instance.Reload();
        Assert.Equal("a", I18N.GetStr(1));
    }

    [Theory]
    [InlineData("2", 2)]
    [InlineData("zwei", 0)]
    [InlineData(null, 0)]
    public void StoredLanguage(string? stored, int expected)
    {
        if (stored != null) Cache.Set(PrefKeys.LANGUAGE_TYPE, stored);
        LanguageMgr.instance.Init();
        Assert.Equal(expected, LanguageMgr.instance.languageIndex);
    }

    [Fact]
    public void ChangingTheLanguageStoresItAndTellsListeners()
    {
        int calls = 0;
        EventDispatcher.instance.Regist(EventNameDef.LANGUAGE_TYPE_CHANGED, _ => calls++);
        LanguageMgr.instance.ChangeLanguageType(1);
        Assert.Equal("1", Cache.Get(PrefKeys.LANGUAGE_TYPE, ""));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void LocalisedTextsFollowTheLanguage()
    {
        Texts("key=\"20\" value_zh=\"开始\" value_zh_tw=\"開始\" english=\"Start\"");
        var go = new GameObject("label");
        // The object stays inactive while its components are set up, so the id and the fixed text
        // are in place when they are first enabled.
        go.SetActive(false);
        var keyed = go.AddComponent<I18NText>();
        keyed.i18NId = 20;
        // With no i18NId set, this label keeps its own text through every language change.
        var fixedText = go.AddComponent<I18NText>();
        fixedText.text = "laid out";
        go.SetActive(true);
        Assert.Equal("开始", keyed.text);

        LanguageMgr.instance.ChangeLanguageType(2);
        Assert.Equal("Start", keyed.text);
        Assert.Equal("laid out", fixedText.text);

        go.SetActive(false);
        go.SetActive(true); // enabled again: still one handler each
        Assert.Equal(2, EventDispatcher.instance.listeners[EventNameDef.LANGUAGE_TYPE_CHANGED].Count);
        LanguageMgr.instance.ChangeLanguageType(1);
        Assert.Equal("開始", keyed.text);

        EngineObject.DestroyImmediate(go);
        // Destroying the object removes both handlers, and the dispatcher drops an event's entry
        // with its last handler.
        Assert.False(EventDispatcher.instance.listeners.ContainsKey(EventNameDef.LANGUAGE_TYPE_CHANGED));
    }
}
