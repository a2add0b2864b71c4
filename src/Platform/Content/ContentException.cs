namespace TeloVarin.Platform.Content;

/// <summary>
/// A content package or scene description that cannot be used. The message names the file and the
/// place in it; nothing of the package or scene has been loaded when this is thrown.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string message)
        : base(message)
    {
    }

    public ContentException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
