namespace Chase.Protocol;

/// <summary>An answer envelope whose "data" has a known shape, for reading answers.</summary>
public class ApiAnswer<T>
{
    public int code;
    public string msg = "";
    public T? data;
}
