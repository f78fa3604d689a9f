using System.Xml;

namespace Chase.Game.Data;

/// <summary>One record of a configuration file.</summary>
public interface IConfigItem
{
    string GetKey();
    bool Parse(XmlNode node);
}
