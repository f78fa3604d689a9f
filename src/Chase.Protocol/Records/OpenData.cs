/*
 * Describes a whole answer, envelope included, rather than only its data. The chaser sits beside
 * data at the top level, so ApiAnswer<T>, which has no such field, would drop it.
 */
namespace Chase.Protocol.Records;

/// <summary>The opening data of a match: the chaser, the four escaper seats and the match constants.</summary>
public class OpenData
{
    public int code;
    public string msg = "";
    /// <summary>
    /// Text, unlike the numeric speed fields below: an unquoted JSON number here makes
    /// ProtocolJson.TryParse return null for the whole answer.
    /// </summary>
    public string obstacle_speed = "";
    public int properties_1_data;
    public int properties_2_data;
    public int cooling_1;
    public int cooling_2;
    public Pursuer_data? pursuer_data;
    /// <summary>
    /// Stays an empty list when the key is absent, but an explicit JSON null replaces it.
    /// </summary>
    public List<Data> data = [];

    public class Pursuer_data
    {
        public int id;
        public string role = "";
        public int paragraph;
        public double speed;
        public string view = "";
        public int attack;
        public string attack_range = "";
        public string attack_speed = "";
        public string enhance_1 = "";
        public int type_1;
        public string enhance_2 = "";
        public int type_2;
        public int visual_interval;
        public int camp;
        public int role_id;
        public string nickname = "";
        public int hp;
        public int bullet;
        public int reload_time;
        public int recovery_time;
    }

    /// <summary>
    /// Numeric fields accept 3 as well as "3", because ProtocolJson.Options allows reading numbers
    /// from strings.
    /// </summary>
    public class Data
    {
        public int id;
        public int uid;
        public int role_id;
        public int addtime;
        public int is_use;
        public int is_trial;
        public string name = "";
        public int gender;
        public string alert = "";
        public string view = "";
        public int hp;
        public double speed;
        public double miss;
        public int price;
        public int camp;
        public string nickname = "";
        public int energy;
        public int dying_time;
        public int rescue_time;
    }
}
