using System.Text.Json;

namespace Chase.Protocol.Records;

/// <summary>Every skill with its script.</summary>
public class SkillData
{
    public int code;
    public string msg = "";
    public List<Data> data = [];

    public class Data
    {
        public int id;
        public int skill_id;
        public string skill_name = "";
        public int skill_type;
        public string effect_explain = "";
        public double function_value_1;
        /// <summary>Any JSON value, kept as it came.</summary>
        public JsonElement function_value_2;
        public int duration;
        public int cooling;
        public string func = "";
    }
}
