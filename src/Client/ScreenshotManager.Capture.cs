/*
 * Takes a photo of the screen and stores it in the photo folder. TakeScreenshot starts the
 * GetScreenshot routine unless one is already running. The routine hides the interface, shows the
 * watermark, waits for the frame to be drawn, reads the screen into a texture and puts the result
 * on the full-size view. The new photo becomes the selection used by the album's save, share and
 * delete methods, with a path if it could be written.
 */
using System.Collections;
using TeloVarin.Client.Photo;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Imaging;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.Routines;

namespace TeloVarin.Client;

public sealed partial class ScreenshotManager
{
    public const string SavedText = "图片已保存至 ";
    public const string NoPathText = "没有找到路径，无法保存";

    [NotCopied] private bool _capturing;
    [NotCopied] private readonly CaptureCanvases _captureCanvases = new();

    /// <summary>A capture is running: the shutter waits for it.</summary>
    public bool Capturing => _capturing;

    /// <summary>The photo folder (created when missing); empty when there is none.</summary>
    public string GetScreenshotPath(bool savePic) => folder?.Ensure() ?? string.Empty;

    public int GetPicInCacheCount() => folder?.Count() ?? 0;

    /// <summary>The desktop has no media index to tell.</summary>
    public void ScanFile(IReadOnlyList<string> paths)
    {
    }

    public void TakeScreenshot()
    {
        if (_capturing)
            return;
        StartRoutine(GetScreenshot());
    }

    /// <summary>
    /// Local time in the configured zone, as ticks; both the capture and SaveCurrent pass it to the
    /// folder when writing a photo.
    /// </summary>
    private long LocalTicks() => TimeZoneInfo.ConvertTime(Engine.WallClock.Now, timeZone).DateTime.Ticks;

    private IEnumerator GetScreenshot()
    {
        // At 64 photos the capture is refused; at 63 one more still fits. This runs before the
        // flag is set, so leaving here does not block later captures.
        if (GetPicInCacheCount() >= PicLimit)
        {
            MessageShow.ShowText(FullText, MessageIcon.Error);
            yield break;
        }

        _capturing = true;
        AudioManager.PlayScreenshotSound();
        var world = RenderWorld.Of(Engine);
        var texture = new Texture(world.ScreenWidth, world.ScreenHeight) { Name = "Screenshot" };
        // Not switched back on in this routine; ExitCompleteScreen or ExitScreenshot does that
        // when the user leaves the view.
        UIManager.instance?.SceneObject.SetActive(false);
        watermark?.SetActive(true);
        controlPanel?.SetActive(false);
        otherControlPanel?.SetActive(false);
        var toast = MessageShow.instance?.textShow;
        // Remembered so that a message hidden for the photo returns afterwards, and one that was
        // not showing stays hidden.
        var toastWasShown = toast is { ActiveSelf: true };
        toast?.SetActive(false);
        _captureCanvases.Hide(Engine, watermark);
        // The objects switched off above must be missing from a drawn frame before the screen is
        // read, or they would appear in the photo.
        yield return WaitEndOfFrame.Instance;

        var read = world.TryReadScreen(texture);
        _captureCanvases.Restore();
        watermark?.SetActive(false);
        texture.MarkChanged();
        yield return null;

        if (picDisplay is not null)
            picDisplay.Texture = texture;
        completePanel?.SetActive(true);
        if (toastWasShown)
            toast?.SetActive(true);
        // Clears the previous selection first; the path is added below once the file exists, so a
        // failed write leaves a picture without one.
        ReplaceSelection(texture, null);

        var path = read ? folder?.Write(LocalTicks(), PngEncoder.Encode(texture, keepAlpha: false)) : null;
        if (path is null)
        {
            // nothing stored: the selection has no file, so delete and share find nothing to act on
            Log.Warning(NoPathText);
            MessageShow.ShowText(NoPathText, MessageIcon.Error);
        }
        else
        {
            selectedPicPath.Add(path);
            Log.Info(SavedText + path);
        }

        ShowControls();
        _capturing = false;
    }

    /// <summary>
    /// Shows one of the two control panels and hides the other, following useOtherControl.
    /// </summary>
    private void ShowControls()
    {
        controlPanel?.SetActive(!useOtherControl);
        otherControlPanel?.SetActive(useOtherControl);
    }
}
