namespace TeloVarin.Platform.Http;

/// <summary>Where a request stands; every value after Running is final.</summary>
public enum HttpRequestState
{
    Created,
    Running,
    Finished,
    Error,
    Aborted,
    ConnectTimedOut,
    TimedOut,
}
