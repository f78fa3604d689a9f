namespace Chase.Protocol.Records;

/// <summary>The check-user answer's data: rank and coins.</summary>
public class UserData
{
    public int paragraph;
    public int balance;
}
