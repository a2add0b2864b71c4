namespace TeloVarin.Platform.Http;

/// <summary>The TCP connection was not open within the request's connect time-out.</summary>
internal sealed class ConnectTimeoutException(string message) : Exception(message);
