using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace TeloVarin.DevServer.Http;

/// <summary>
/// The few system calls the file side needs and .NET does not offer: an open that cannot block
/// (a named pipe would hold the thread until a writer came) and the type of what was opened.
/// </summary>
internal static class UnixFiles
{
    private const int ReadOnly = 0;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int EmptyPath = 0x1000;
    private const uint TypeMask = 0x1;
    private const int FormatBits = 0xF000;
    private const int RegularFormat = 0x8000;

    /// <summary>Opens for reading without waiting on anything; null when it cannot be opened at once.</summary>
    public static SafeFileHandle? OpenNow(string path)
    {
        int fd = open(path, ReadOnly | NonBlocking | CloseOnExec);
        return fd < 0 ? null : new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>Whether the open handle is a plain file (not a pipe, socket, device or folder).</summary>
    public static bool IsRegularFile(SafeFileHandle handle)
    {
        // struct statx is the same on every architecture: the mode is a 16-bit field at offset 28.
        var buffer = new byte[256];
        if (statx((int)handle.DangerousGetHandle(), "", EmptyPath, TypeMask, buffer) != 0)
            return false;
        return (BitConverter.ToUInt16(buffer, 28) & FormatBits) == RegularFormat;
    }

    /// <summary>The path the system resolved for the open handle, every link followed.</summary>
    public static string? ResolvedPath(SafeFileHandle handle)
    {
        try
        {
            return new FileInfo("/proc/self/fd/" + handle.DangerousGetHandle()).LinkTarget;
        }
        catch (IOException)
        {
            return null;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
