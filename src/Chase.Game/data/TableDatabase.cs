namespace Chase.Game.Data;

/// <summary>Base of a row of a comma-separated table.</summary>
public class TableDatabase
{
    public int ID;
}
