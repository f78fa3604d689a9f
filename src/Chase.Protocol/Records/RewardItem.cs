namespace Chase.Protocol.Records;

/// <summary>One granted item in a sign-in or free-coins answer ("type": "2" character, "4" prop, otherwise coins).</summary>
public class RewardItem
{
    public string reward_item_id = "";
    public string reward_item_num = "";
    public string type = "";
}
