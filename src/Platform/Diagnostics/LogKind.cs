namespace TeloVarin.Platform.Diagnostics;

/// <summary>Kinds of log message, in the order the log stream reports them.</summary>
public enum LogKind
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
