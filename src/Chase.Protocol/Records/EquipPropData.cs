/*
 * Holds envelope and list in one object; ProtocolJson.Options matches field names to JSON keys
 * exactly, including case.
 */
namespace Chase.Protocol.Records;

/// <summary>The equipped props of one side.</summary>
public class EquipPropData
{
    public int code;
    public string msg = "";
    public List<Data> data = [];

    public class Data
    {
        public int id;
        public int prop_id;
        public int field;
        public string prop = "";
    }
}
