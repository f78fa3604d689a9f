using System.Text;
using System.Xml;
using System.Xml.Linq;

namespace Chase.Content.Build;

/// <summary>Writes table documents as UTF-8 without a byte-order mark, one item per line.</summary>
public static class XmlText
{
    public static byte[] ToBytes(XDocument doc)
    {
        var settings = new XmlWriterSettings
        {
            Encoding = new UTF8Encoding(false),
            Indent = true,
            IndentChars = "  ",
            NewLineChars = "\n",
            // Keeps line breaks inside texts as character references, which readers give back unchanged.
            NewLineHandling = NewLineHandling.Entitize,
        };
        using var ms = new MemoryStream();
        using (var w = XmlWriter.Create(ms, settings)) doc.Save(w);
        return ms.ToArray();
    }

    /// <summary>Reads a source document; a malformed one fails with its file name.</summary>
    public static XDocument Load(string file)
    {
        try
        {
            return XDocument.Load(file, LoadOptions.SetLineInfo);
        }
        catch (XmlException e)
        {
            throw new ContentException($"{file}: {e.Message}");
        }
    }

    public static string Attr(XElement e, string name, string file)
    {
        var a = e.Attribute(name);
        if (a == null) throw new ContentException($"{file} line {((IXmlLineInfo)e).LineNumber}: the item has no \"{name}\"");
        return a.Value;
    }
}
