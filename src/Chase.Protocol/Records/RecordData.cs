/*
 * Lists matches as flat rows under the envelope; an answer without data leaves the list empty.
 */
namespace Chase.Protocol.Records;

/// <summary>The newest match records.</summary>
public class RecordData
{
    public int code;
    public string msg = "";
    public List<Data> data = [];

    public class Data
    {
        public int id;
        public int uid;
        public int is_win;
        public string date = "";
        public string assignmark = "";
        public int role_mode;
    }
}
