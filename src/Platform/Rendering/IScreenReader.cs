using TeloVarin.Platform.Graphics;

namespace TeloVarin.Platform.Rendering;

/// <summary>Reads back what was drawn to the screen; the backend supplies it.</summary>
public interface IScreenReader
{
    /// <summary>
    /// Copies the screen as drawn so far this frame into <paramref name="destination"/>, resizing it to
    /// the screen; call at the end of the frame to get the whole picture. False when it cannot.
    /// </summary>
    bool TryReadScreen(Texture destination);
}
