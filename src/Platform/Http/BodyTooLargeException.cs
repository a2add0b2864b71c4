namespace TeloVarin.Platform.Http;

/// <summary>A body longer than the request's <see cref="HttpRequest.MaxBodyBytes"/>, announced or received.</summary>
public sealed class BodyTooLargeException(long bytes, long limit)
    : IOException($"body of at least {bytes} bytes is over the limit of {limit} bytes");
