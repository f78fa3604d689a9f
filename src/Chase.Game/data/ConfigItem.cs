using System.Xml;

namespace Chase.Game.Data;

/// <summary>Base of the XML records: attributes fill the public fields of the same name.</summary>
public class ConfigItem : IConfigItem
{
    /// <summary>Separator of keys built from several fields.</summary>
    public const char KeySpan = '_';

    public virtual string GetKey() => "";

    /// <summary>Lets a record derive values once its attributes are read.</summary>
    public virtual void OnItemParsed() { }

    public virtual bool Parse(XmlNode node)
    {
        var result = ObjectParser.Parse(node, this, GetType());
        OnItemParsed();
        return result == ObjectParser.Result.OK;
    }
}
