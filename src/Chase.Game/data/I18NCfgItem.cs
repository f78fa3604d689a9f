namespace Chase.Game.Data;

/// <summary>A row of the text table: a key and its text in the three languages.</summary>
public class I18NCfgItem
{
    public int id = -1;
    public string zhCn = "";
    public string zhTw = "";
    public string english = "";
}
