namespace Chase.Protocol.Records;

/// <summary>A character list of one side.</summary>
public class RoleData
{
    public int code;
    public string msg = "";
    public List<Data> data = [];

    public class Data
    {
        public int id;
        public string name = "";
        public int gender;
        public string alert = "";
        public string view = "";
        public int attack;
        public int hp;
        public double speed;
        public double miss;
        public double price;
        public int camp;
        public string describe = "";
        public int skill1_id;
        public int skill2_id;
        /// <summary>0 not owned, 1 owned, 2 owned and in use, 3 on trial.</summary>
        public int is_use;
        public int is_trial;
        public int role_js_time;
        public int[] status = [];
    }
}
