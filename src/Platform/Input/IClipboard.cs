namespace TeloVarin.Platform.Input;

/// <summary>The system clipboard's text; the Desktop backend fills it, tests use <see cref="MemoryClipboard"/>.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard held in memory.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = string.Empty;

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? string.Empty;
}
