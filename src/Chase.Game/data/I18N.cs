using System.Globalization;
using System.Xml;

namespace Chase.Game.Data;

/// <summary>The text table: texts by number in the current language, and language-prefixed image names.</summary>
public sealed class I18N
{
    public const string FileName = "i18nAppStrings";
    /// <summary>The text used when a list entry is missing: a format with the wanted number as {0}.</summary>
    public const int MissingEntryKey = 14701;

    private static I18N? s_instance;
    public static I18N instance => s_instance ??= new I18N();
    internal static void ResetInstance() => s_instance = null;

    public readonly Dictionary<int, I18NCfgItem> m_i18nCfg = new();
    public bool m_isInited;

    /// <summary>Streams the table once; a repeated key stops the reading and leaves it to be read again.</summary>
    public void Init()
    {
        if (m_isInited) return;
        m_i18nCfg.Clear();
        using var reader = XMLUtil.GetXmlCfgByReader(FileName);
        if (reader == null) return;
        try
        {
            while (reader.Read())
            {
                if (XMLUtil.filterElement(reader)) continue;
                var item = new I18NCfgItem
                {
                    id = XMLUtil.tryGetInt32(reader, "key", -1),
                    zhCn = XMLUtil.tryGetString(reader, "value_zh", ""),
                    zhTw = XMLUtil.tryGetString(reader, "value_zh_tw", ""),
                    english = XMLUtil.tryGetString(reader, "english", ""),
                };
                if (!m_i18nCfg.TryAdd(item.id, item))
                {
                    GameLogger.LogError("I18N Init error, the same key: " + item.id);
                    return;
                }
            }
        }
        catch (Exception e) when (e is XmlException or ArgumentException or InvalidOperationException)
        {
            // The texts read before the fault stay; the table is read again next time.
            GameLogger.LogError("I18N Init error, " + e.Message);
            return;
        }
        m_isInited = true;
    }

    public void Reload()
    {
        m_isInited = false;
        Init();
    }

    /// <summary>The text of <paramref name="key"/> in the current language; "" for an unknown key.</summary>
    public string GetString(int key)
    {
        if (!m_i18nCfg.TryGetValue(key, out var item)) return "";
        if (!Application.isPlaying) return item.zhCn;
        return LanguageMgr.instance.language switch
        {
            2 => item.english,
            1 => item.zhTw,
            _ => item.zhCn,
        };
    }

    public static string GetStr(int key) => instance.GetString(key);

    public static string GetStr(int key, params object?[] args) => Format(instance.GetString(key), args);

    public string getResString(int key, params object?[] args) => Format(GetString(key), args);

    /// <summary>A text whose placeholders do not fit its arguments is shown as it is.</summary>
    private static string Format(string text, object?[]? args)
    {
        if (args == null || args.Length == 0) return text;
        try { return string.Format(CultureInfo.InvariantCulture, text, args); }
        catch (FormatException)
        {
            GameLogger.LogError("I18N format error, text: " + text);
            return text;
        }
    }

    /// <summary>The language number followed by the base name: the sprite of that image in this language.</summary>
    public static string GetImgStr(string name) => LanguageMgr.instance.language.ToString(CultureInfo.InvariantCulture) + name;

    /// <summary>
    /// From a text of entries "number sp2 text" separated by <paramref name="sp1"/>, the text of entry
    /// <paramref name="key2"/>; else the whole text, or with <paramref name="default_output"/> text 14701 filled with the number.
    /// </summary>
    public string getSeparateResString(int key, int key2, char sp1, char sp2, bool default_output)
    {
        string text = GetString(key);
        if (text.Length == 0) return "";
        foreach (var entry in text.Split(sp1))
        {
            int at = entry.IndexOf(sp2);
            if (at < 0) continue;
            if (int.TryParse(entry[..at].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n == key2)
                return entry[(at + 1)..].Trim();
        }
        return default_output ? Format(GetString(MissingEntryKey), new object?[] { key2 }) : text;
    }
}
