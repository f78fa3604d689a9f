namespace Chase.Game;

/// <summary>Gem tally and score of one escaper seat.</summary>
[Serializable]
public class GemData
{
    public int id;
    public int roleId;
    public int num;
    public string name = "";
    public int integral;

    public GemData() { }

    public GemData(int id, int roleId, string name)
    {
        this.id = id;
        this.roleId = roleId;
        this.name = name;
    }
}
