namespace TeloVarin.DevServer.Http;

/// <summary>A broken answer the server can be told to give for a package, so clients can be tested against it.</summary>
public enum PackageFault
{
    None,

    /// <summary>404, as if the file were gone.</summary>
    NotFound,

    /// <summary>The whole length announced, half the body sent, then the connection dropped.</summary>
    CutBody,

    /// <summary>200 with an empty body.</summary>
    NoBody,
}
