/*
 * Stands in for a messaging app by logging each share request and sending nothing. Share methods
 * go through Call, which writes the method name and, for pictures, the encoded size; their other
 * arguments are dropped. Init stores the app id and sets Initialised, but sharing works the same
 * without it.
 */
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Imaging;

namespace TeloVarin.Client;

/// <summary>
/// The bridge to the messaging app. No such app is reachable from the desktop, so every call is only
/// logged; <see cref="ImageToBytes"/> still encodes pictures as the bridge would receive them.
/// </summary>
public sealed class WeChatShare
{
    private static WeChatShareHandler? _instance;

    public string _className = "WeChatShareBridge";
    public string _APP_ID = string.Empty;

    /// <summary>
    /// Reuses the handler while it lives and builds a new scene object with a fresh one when there
    /// is none or the last was destroyed, so callers should not cache it across scene changes.
    /// </summary>
    public static WeChatShareHandler Instance =>
        _instance is { IsDestroyed: false } handler ? handler : _instance = new Platform.Objects.SceneObject(nameof(WeChatShareHandler)).AddComponent<WeChatShareHandler>();

    public bool Initialised { get; private set; }

    public void Init(string APPID)
    {
        _APP_ID = APPID;
        Initialised = true;
        Log.Info("WeChatShare: InitWeChat (no messaging app on this platform)");
    }

    public bool IsWeChatAppInstalled()
    {
        // Logs the query but ignores Call's result, so the answer is false even after Init.
        Call("IsWeChatInstalled");
        return false;
    }

    public void ShareWebpageToWX(int scene, string url, string title, string description) => Call("ShareWebpageToWX");

    public void ShareTextToWX(int scene, string text) => Call("ShareTextToWX");

    /// <summary>
    /// The picture is encoded before Call runs, so each share pays the PNG cost and an encoding
    /// failure surfaces here before anything is logged.
    /// </summary>
    public void ShareImageToWX(int scene, Texture image) => Call("ShareImageToWX", ImageToBytes(image));

    public void ShareMusicToWX(int scene, string musicUrl, string title, string description) => Call("ShareMusicToWX");

    public void ShareVideoToWX(int scene, string videoUrl, string title, string description) => Call("ShareVideoToWX");

    public void ShareMinniProgramToWX(int scene, string lowVersionUrl, string miniProgramAPPID, string path, string title, string description, Texture coverImg) =>
        Call("ShareMinniProgramToWX", ImageToBytes(coverImg));

    public static byte[] ImageToBytes(Texture texture) => PngEncoder.Encode(texture);

    /// <summary>
    /// Returns whether Init has run, not whether something was sent. A null payload leaves the size
    /// out of the log; a 2048-byte one adds " (2048 bytes)".
    /// </summary>
    private bool Call(string method, byte[]? payload = null)
    {
        Log.Info("WeChatShare: " + method + (payload is null ? string.Empty : " (" + payload.Length + " bytes)") + " not sent: no messaging app on this platform");
        return Initialised;
    }
}
