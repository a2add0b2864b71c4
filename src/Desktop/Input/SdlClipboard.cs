/*
 * Copies clipboard text between SDL's UTF-8 memory and managed strings, giving an empty string
 * when there is none to read.
 */
using System.Runtime.InteropServices;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Input;

namespace TeloVarin.Desktop.Input;

/// <summary>The system clipboard's text through SDL (needs the window's video system running).</summary>
public sealed class SdlClipboard : IClipboard
{
    public string GetText()
    {
        var pointer = Sdl.GetClipboardText();
        if (pointer == IntPtr.Zero)
            return string.Empty;
        try
        {
            return Marshal.PtrToStringUTF8(pointer) ?? string.Empty;
        }
        finally
        {
            // SDL allocates the text for the caller; freeing in finally covers a failed conversion
            // too.
            Sdl.Free(pointer);
        }
    }

    public void SetText(string text)
    {
        // Nonzero means failure, which is logged, not thrown.
        if (Sdl.SetClipboardText(text ?? string.Empty) != 0)
            Log.Warning("the clipboard could not be set");
    }
}
