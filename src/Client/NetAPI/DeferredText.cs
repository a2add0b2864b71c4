namespace NetAPI;

/// <summary>A log line whose text is built only when it is printed.</summary>
public sealed class DeferredText(Func<string> build)
{
    public override string ToString() => build();
}
