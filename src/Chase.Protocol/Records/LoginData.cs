namespace Chase.Protocol.Records;

/// <summary>The login answer's data; <see cref="token"/> goes into the Authorization header of later requests.</summary>
public class LoginData
{
    public string id = "";
    public string nickname = "";
    public int integral;
    public int balance;
    public int paragraph;
    public int is_new_s;
    public int is_new;
    public int is_advertisement;
    public int is_rz;
    public string token = "";
    public long token_expires;
}
