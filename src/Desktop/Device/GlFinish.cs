using System.Runtime.InteropServices;

namespace TeloVarin.Desktop.Device;

/// <summary>glFinish of the current context: waits until every command given so far has been carried out.</summary>
internal static unsafe partial class GlFinish
{
    private static delegate* unmanaged<void> _finish;

    public static void Wait()
    {
        if (_finish is null)
            _finish = (delegate* unmanaged<void>)GetProcAddress("glFinish");
        if (_finish is not null)
            _finish();
    }

    [LibraryImport("libSDL2-2.0.so.0", EntryPoint = "SDL_GL_GetProcAddress", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetProcAddress(string name);
}
