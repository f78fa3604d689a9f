using System.Globalization;
using System.Xml;

namespace Chase.Game.Data;

/// <summary>Reading the XML of the configuration bundle: whole documents, forward-only readers, attributes.</summary>
public static class XMLUtil
{
    /// <summary>Comments and layout white space are not data; outside files may not pull in DTDs or entities.</summary>
    private static XmlReaderSettings Settings() => new()
    {
        IgnoreComments = true,
        IgnoreWhitespace = true,
        IgnoreProcessingInstructions = true,
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
    };

    /// <summary>The table <paramref name="path"/> of the configuration bundle as a document, or null (logged).</summary>
    public static XmlDocument? GetEssentialXmlCfg(string path)
    {
        try
        {
            var text = GetXmlContent(AssetBundleMgr.instance.m_normalCfgBundle, path);
            return text == null ? null : ParseDocument(text);
        }
        catch (Exception e)
        {
            GameLogger.LogError("get xml cfg error, exp:  " + e.Message + " path: " + path);
            return null;
        }
    }

    /// <summary>A forward-only reader over the table <paramref name="path"/>, or null (logged).</summary>
    public static XmlReader? GetXmlCfgByReader(string path)
    {
        try
        {
            var text = GetXmlContent(AssetBundleMgr.instance.m_normalCfgBundle, path);
            return text == null ? null : CreateReader(text);
        }
        catch (Exception e)
        {
            GameLogger.LogError("get xml cfg error, exp:  " + e.Message + " path: " + path);
            return null;
        }
    }

    public static XmlDocument ParseDocument(string text)
    {
        var doc = new XmlDocument { XmlResolver = null };
        using var reader = CreateReader(text);
        doc.Load(reader);
        return doc;
    }

    public static XmlReader CreateReader(string text) => XmlReader.Create(new StringReader(text), Settings());

    /// <summary>The text of the asset <paramref name="xmlName"/>; null (logged) when it is missing or empty.</summary>
    public static string? GetXmlContent(AssetBundle? bundle, string xmlName)
    {
        if (bundle == null)
        {
            GameLogger.LogError("getXMLFromAssetBundle assetBundle == null");
            return null;
        }
        var asset = bundle.LoadAsset<TextAsset>(xmlName);
        if (asset == null || asset.text.Length == 0)
        {
            GameLogger.LogError("getXMLFromAssetBundle textAsset == null");
            return null;
        }
        return asset.text;
    }

    /// <summary>False only on an element named "item": the streaming reader skips everything else.</summary>
    public static bool filterElement(XmlReader reader) => !(reader.NodeType == XmlNodeType.Element && reader.Name == "item");

    public static int tryGetInt32(XmlReader reader, string key, int defaultValue) =>
        Convert(reader.GetAttribute(key), key, defaultValue, XmlConvert.ToInt32);

    public static float tryGetFloat(XmlReader reader, string key, float defaultValue) =>
        Convert(reader.GetAttribute(key), key, defaultValue, XmlConvert.ToSingle);

    public static string tryGetString(XmlReader reader, string key, string defaultValue) =>
        reader.GetAttribute(key) ?? defaultValue;

    public static int tryGetInt32(XmlNode node, string key, int defaultValue) =>
        Convert(Attr(node, key), key, defaultValue, XmlConvert.ToInt32);

    public static float tryGetFloat(XmlNode node, string key, float defaultValue) =>
        Convert(Attr(node, key), key, defaultValue, XmlConvert.ToSingle);

    public static string tryGetString(XmlNode node, string key, string defaultValue) => Attr(node, key) ?? defaultValue;

    private static string? Attr(XmlNode node, string key) => node.Attributes?[key]?.Value;

    // A malformed number is bad data, not a crash: logged, and the default stands.
    private static T Convert<T>(string? text, string key, T defaultValue, Func<string, T> parse)
    {
        if (text == null) return defaultValue;
        try { return parse(text); }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            GameLogger.LogError(string.Format(CultureInfo.InvariantCulture, "xml attribute {0} is not a number: {1}", key, text));
            return defaultValue;
        }
    }

    public static void SetXmlAttribute(XmlElement element, string attribute, string? value, bool ignoreNullAndEmpty)
    {
        if (ignoreNullAndEmpty && string.IsNullOrEmpty(value)) element.RemoveAttribute(attribute);
        else element.SetAttribute(attribute, value ?? "");
    }

    public static void WriteXmlAttributes(XmlDocument doc, XmlNode node, string attribute, string value)
    {
        var attrs = node.Attributes;
        if (attrs == null) return;
        var attr = attrs[attribute];
        if (attr == null)
        {
            attr = doc.CreateAttribute(attribute);
            attrs.Append(attr);
        }
        attr.Value = value;
    }

    /// <summary>A document read from a file, or null (warned) when the file is missing or unreadable.</summary>
    public static XmlDocument? getXMLFromFile(string fileName)
    {
        string path = WithExtension(fileName);
        if (!File.Exists(path))
        {
            GameLogger.LogWarning("getXMLFromFile error, file not exist. Path: " + path);
            return null;
        }
        try { return ParseDocument(File.ReadAllText(path)); }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
        {
            GameLogger.LogError("getXMLFromFile error, " + e.Message + " Path: " + path);
            return null;
        }
    }

    /// <summary>A reader over a file (closing the file with it), or null (logged) when the file is missing.</summary>
    public static XmlReader? GetXMLFromFile(string fileName)
    {
        string path = WithExtension(fileName);
        if (!File.Exists(path))
        {
            GameLogger.LogError("getXMLFromFile error, file not exist. Path: " + path);
            return null;
        }
        try
        {
            var s = Settings();
            s.CloseInput = true;
            return XmlReader.Create(File.OpenRead(path), s);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLogger.LogError("getXMLFromFile error, " + e.Message + " Path: " + path);
            return null;
        }
    }

    private static string WithExtension(string fileName) =>
        fileName.EndsWith(".xml", StringComparison.Ordinal) || fileName.EndsWith(".bytes", StringComparison.Ordinal)
            ? fileName : fileName + ".bytes";
}
