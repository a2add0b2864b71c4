/*
 * Declares the native SDL entry points used for the clipboard, mouse capture, display mode and
 * screen saver. The calls act on SDL's own process-wide state, so the relative motion one caller
 * reads is gone for the next. Text going in is marshalled as UTF-8, while text coming out stays a
 * raw pointer because the caller has to release it.
 */
using System.Runtime.InteropServices;

namespace TeloVarin.Desktop.Input;

/// <summary>The few SDL calls the framework does not expose (clipboard, relative mouse, window grab).</summary>
internal static partial class Sdl
{
    private const string Library = "libSDL2-2.0.so.0";

    /// <summary>
    /// Returned as a pointer, not a string, so the caller can hand the same memory back to Free
    /// after copying it.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "SDL_GetClipboardText")]
    internal static partial IntPtr GetClipboardText();

    [LibraryImport(Library, EntryPoint = "SDL_SetClipboardText", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int SetClipboardText(string text);

    [LibraryImport(Library, EntryPoint = "SDL_free")]
    internal static partial void Free(IntPtr memory);

    [LibraryImport(Library, EntryPoint = "SDL_SetRelativeMouseMode")]
    internal static partial int SetRelativeMouseMode(int enabled);

    /// <summary>The pointer within the window that has mouse focus, as the window's motion events left it.</summary>
    [LibraryImport(Library, EntryPoint = "SDL_GetMouseState")]
    internal static partial uint GetMouseState(out int x, out int y);

    /// <summary>
    /// Gives the movement since the previous call and resets it, which is why DesktopInputSource
    /// makes one throwaway call on locking.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "SDL_GetRelativeMouseState")]
    internal static partial uint GetRelativeMouseState(out int x, out int y);

    /// <summary>
    /// SDL fills this in by memory layout, so field order and sizes must match SDL_DisplayMode.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct DisplayMode
    {
        public uint Format;
        public int Width;
        public int Height;
        public int RefreshRate;
        public IntPtr DriverData;
    }

    [LibraryImport(Library, EntryPoint = "SDL_GetDesktopDisplayMode")]
    internal static partial int GetDesktopDisplayMode(int display, out DisplayMode mode);

    [LibraryImport(Library, EntryPoint = "SDL_DisableScreenSaver")]
    internal static partial void DisableScreenSaver();

    [LibraryImport(Library, EntryPoint = "SDL_EnableScreenSaver")]
    internal static partial void EnableScreenSaver();

    [LibraryImport(Library, EntryPoint = "SDL_SetWindowGrab")]
    internal static partial void SetWindowGrab(IntPtr window, int grabbed);
}
