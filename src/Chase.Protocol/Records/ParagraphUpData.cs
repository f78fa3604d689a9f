/*
 * Lists the granted items, each described by text fields only.
 */
namespace Chase.Protocol.Records;

/// <summary>Rewards of the rank-ups a settlement caused.</summary>
public class ParagraphUpData
{
    public int code;
    public string msg = "";
    public List<Data> data = [];

    public class Data
    {
        public string item_id = "";
        public string item_icon = "";
        public string item_name = "";
        /// <summary>
        /// Text, so the JSON value must be quoted.
        /// </summary>
        public string item_num = "";
    }
}
