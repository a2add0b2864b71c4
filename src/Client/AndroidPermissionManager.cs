using TeloVarin.Platform.Diagnostics;

namespace TeloVarin.Client;

/// <summary>The desktop grants what a phone asks for at run time: every check says yes, every ask is only logged.</summary>
public static class AndroidPermissionManager
{
    public const string RecordAudio = "android.permission.RECORD_AUDIO";
    public const string ReadExternalStorage = "android.permission.READ_EXTERNAL_STORAGE";
    public const string WriteExternalStorage = "android.permission.WRITE_EXTERNAL_STORAGE";

    public static void GetMicPermission() => Ask(RecordAudio);

    public static bool IsMicAuthorized() => true;

    public static void GetExternalStorageReadPermission() => Ask(ReadExternalStorage);

    public static bool IsExternalStorageReadAuthorized() => true;

    public static void GetExternalStorageWritePermission() => Ask(WriteExternalStorage);

    public static bool IsExternalStorageWriteAuthorized() => true;

    private static void Ask(string permission) => Log.Info("Permission asked: " + permission + " (granted on this platform)");
}
