namespace Chase.Game.Data;

/// <summary>The comma-separated character table, read when <see cref="SingleCase{T}.Instance"/> makes the component.</summary>
public class RoleTable : ConfigTable<RoleDatabase, RoleTable>
{
    public const string TablePath = "Config/RoleTable.csv";

    public override void init() => load(TablePath);

    /// <summary>The first row among those stored under 1 … count whose ID is <paramref name="id"/>.</summary>
    public RoleDatabase? GetRoleTable(int id)
    {
        for (int i = 1; i <= _cache.Count; i++)
            if (_cache.TryGetValue(i, out var row) && row.ID == id) return row;
        return null;
    }
}
