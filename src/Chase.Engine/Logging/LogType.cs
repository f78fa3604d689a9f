namespace Chase.Engine;

/// <summary>Log levels; the numbers are part of the log callback contract (errors are 0, exceptions 4).</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
