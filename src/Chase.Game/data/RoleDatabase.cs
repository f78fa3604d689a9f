namespace Chase.Game.Data;

/// <summary>A row of the character table.</summary>
public class RoleDatabase : TableDatabase
{
    public string Name = "";
    public string ImgPath = "";
    public string ModelPath = "";
}
