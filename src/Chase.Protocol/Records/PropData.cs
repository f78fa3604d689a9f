namespace Chase.Protocol.Records;

/// <summary>The prop list of one side.</summary>
public class PropData
{
    public int code;
    public string msg = "";
    public List<Data> data = [];

    public class Data
    {
        public int id;
        public string prop = "";
        public int price;
        public string effect = "";
        public int prescription;
        public int type;
        public int ascripyion;
        /// <summary>0 not owned, 1 owned, 2 equipped.</summary>
        public int status;
        public int hava_num;
    }
}
