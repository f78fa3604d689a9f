/*
 * Loads the `item` elements of an XML configuration document into a map that keeps their order. A
 * constructor fetches or receives the document and hands it to InitFile, which creates a record
 * per element, lets the record parse its own attributes and files it under its GetKey. GetItem and
 * GetAllItems then read that map, which stays empty when no document was found.
 */
using System.Text;
using System.Xml;

namespace Chase.Game.Data;

/// <summary>An XML item file of the configuration bundle, read once into a map from key to record.</summary>
public class ConfigFile<T> where T : ConfigItem, new()
{
    /// <summary>Records by key, in file order.</summary>
    public readonly OrderedDictionary<string, T> m_items = new();

    public ConfigFile(string filePath)
    {
        var doc = XMLUtil.GetEssentialXmlCfg(filePath);
        if (doc == null)
        {
            GameLogger.LogError("Read Cfg Error, null == doc, path: " + filePath);
            return;
        }
        if (!InitFile(doc)) GameLogger.LogError("Init Config File Error filePath = " + filePath);
    }

    /// <summary>A file built from a document already in hand (tests and tools).</summary>
    public ConfigFile(XmlDocument doc) => InitFile(doc);

    public bool InitFile(XmlDocument doc)
    {
        var elements = doc.GetElementsByTagName("item");
        int n = elements.Count;
        var errors = new StringBuilder();
        foreach (XmlNode element in elements)
        {
            var item = new T();
            // A record that fails to parse is still added below, with the fields set before the
            // failure; only the log and the false result show it.
            if (!item.Parse(element)) errors.Append(ObjectParser.lastError);
            string key = item.GetKey() ?? "";
            // The first record of a key wins; a duplicate is logged but does not make the result
            // false.
            if (m_items.ContainsKey(key))
            {
                GameLogger.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "cfg has contains the same key,key:{0}", key));
                continue;
            }
            m_items.Add(key, item);
        }
        if (errors.Length == 0)
        {
            if (n > 0) return true;
            string location = doc.BaseURI ?? "";
            GameLogger.LogError("Cannot find Elements item, file name = " + location[(location.LastIndexOf('/') + 1)..]);
            return false;
        }
        GameLogger.LogError("InitFile error " + errors);
        return false;
    }

    public T? GetItem(string key) => key != null && m_items.TryGetValue(key, out var item) ? item : null;

    public OrderedDictionary<string, T> GetAllItems() => m_items;
}
