/*
 * Combines the envelope with one rank object, which in turn holds its list of rewards.
 */
namespace Chase.Protocol.Records;

/// <summary>The player's rank.</summary>
public class ParagraphData
{
    public int code;
    public string msg = "";
    /// <summary>
    /// Null when the answer has no data, as ApiAnswer.Fail produces.
    /// </summary>
    public Data? data;

    public class Data
    {
        public int id;
        public int paragraph_id;
        /// <summary>
        /// The spelling is the JSON key; renaming the field would leave it empty.
        /// </summary>
        public string paragraph_mame = "";
        public int xia_paragraph_id;
        public string xia_paragraph_name = "";
        public int integral;
        public int up_need_integral;
        public List<Xia_paragraph_reward_data> xia_paragraph_reward_data = [];
    }

    public class Xia_paragraph_reward_data
    {
        public string reward_id = "";
        public string reward_icon = "";
        public string reward_num = "";
    }
}
