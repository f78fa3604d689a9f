using System.Globalization;

namespace Chase.Game.Data;

/// <summary>A row of the resource table: a resource number and the asset's path.</summary>
public class ResourceConfigItem : ConfigItem
{
    public int id;
    public string editorPath = "";
    public string desc = "";
    /// <summary>The bare file name of <see cref="editorPath"/>; derived, never read from the file.</summary>
    public string name = "";

    public override string GetKey() => id.ToString(CultureInfo.InvariantCulture);

    public override void OnItemParsed() => name = BareName(editorPath);

    /// <summary>The last path segment without its extension.</summary>
    public static string BareName(string path)
    {
        path ??= "";
        string file = path[(path.LastIndexOf('/') + 1)..];
        int dot = file.LastIndexOf('.');
        return dot < 0 ? file : file[..dot];
    }

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "id = {0},path = {1},description = {2}", id, editorPath, desc);
}
