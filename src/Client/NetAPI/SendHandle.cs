namespace NetAPI;

/// <summary>
/// The handle of one request's send. Not awaitable itself, so callers that ignore it (all of them)
/// need no discard; <see cref="Completion"/> ends when the frame has been written or the write failed.
/// </summary>
public sealed class SendHandle(Task completion)
{
    public Task Completion { get; } = completion;
}
