namespace TeloVarin.DevServer.Routing;

/// <summary>Thrown by a route to answer with an error frame carrying this code and description.</summary>
internal sealed class RequestRefusedException(int code, string description) : Exception(description)
{
    public int Code { get; } = code;
}
