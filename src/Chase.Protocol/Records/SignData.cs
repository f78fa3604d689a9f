/*
 * Nests two lists: the envelope's data holds the days, and each day holds its own reward items.
 */
namespace Chase.Protocol.Records;

/// <summary>The seven-day sign-in calendar.</summary>
public class SignData
{
    public int code;
    public string msg = "";
    public List<Data> data = [];

    public class Data
    {
        public int id;
        public int day;
        public string reward = "";
        /// <summary>0 a later day, 1 claimed, 2 claimable now.</summary>
        public int is_draw;
        /// <summary>
        /// The day's items one by one, separate from the reward text above; empty when the key is
        /// absent.
        /// </summary>
        public List<RewardData> reward_data = [];

        public class RewardData
        {
            public string id = "";
            public string icon = "";
            public string num = "";
            public string type = "";
            public string name = "";
        }
    }
}
