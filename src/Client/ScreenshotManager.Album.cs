/*
 * Runs the photo album: it loads the folder's photos into thumbnail slots, tracks which are
 * selected, and saves, shares or deletes that selection. OpenPicDisplay starts the ReloadCachePics
 * routine, which fills two parallel lists, pictures and paths, and binds each used slot to an
 * index into them. TapThumbnail turns that index into a selection, again kept as pictures and
 * paths, which the save, share and delete methods read. Deleting starts a new reload, so the slots
 * and lists follow the folder. ClearCache stops the reload before emptying the lists.
 */
using System.Collections;
using System.Globalization;
using TeloVarin.Client.Network;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Imaging;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Routines;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client;

public sealed partial class ScreenshotManager
{
    public const float SlotWaitSeconds = 0.05f;
    public const string ShareTitle = "TeloVarin图片分享";
    public const string ShareQuest = "share";
    public const int ShareQuestType = 2;
    public static readonly Color GreyCaption = new(0.5f, 0.5f, 0.5f, 1f);

    [NotCopied] private Routine? _reload;

    /// <summary>
    /// False both before the first reload and after one has finished or been stopped, since
    /// StopReload clears the handle.
    /// </summary>
    public bool Reloading => _reload is { IsDone: false };

    public void OpenPicDisplay()
    {
        if (ApplicationExit.ins is { } exit)
            exit.canExit = false;
        // Marks the full-size view as opened from the album. ExitCompleteScreen and DeletCurrent
        // read this to decide what to close.
        picShowOnly = true;
        ShowControls();
        SetCaptions(profile: GreyCaption, pics: Color.White);
        ShowTab(pictures: true);
        // Set without raising the change event; the reload started below calls
        // OnMultiSelectToggleChanged itself once the photos are loaded.
        if (multiSelectToggle is not null)
            multiSelectToggle.SetIsOnWithoutNotify(false);
        // one reload at a time: a second opening starts over
        StopReload();
        _reload = StartRoutine(ReloadCachePics());
    }

    public void OpenProfileDisplay()
    {
        SetCaptions(profile: Color.White, pics: GreyCaption);
        ShowTab(pictures: false);
    }

    // each tab shows its own objects; the menu holds both
    private void ShowTab(bool pictures)
    {
        foreach (var obj in profileObjects)
            obj.SetActive(!pictures);
        foreach (var obj in picObjects)
            obj.SetActive(pictures);
    }

    private void SetCaptions(Color profile, Color pics)
    {
        if (profileButton is not null)
            profileButton.Color = profile;
        if (picsButton is not null)
            picsButton.Color = pics;
    }

    /// <summary>
    /// Stops the routine if it is still running and drops the handle. Callers use it before
    /// starting another reload, since two at once would both write to the album lists and the
    /// slots.
    /// </summary>
    private void StopReload()
    {
        if (_reload is { IsDone: false })
            StopRoutine(_reload);
        _reload = null;
    }

    /// <summary>
    /// Works in two passes spread over frames: first it loads the photos into the lists, then it
    /// hands them to the slots. Entry i of allPicInCache and entry i of allPicPathInCache must
    /// describe the same photo, because a tap looks up both by one index.
    /// </summary>
    public IEnumerator ReloadCachePics()
    {
        MessageShow.Loading?.SetActive(true);
        allPicInCache.Clear();
        allPicPathInCache.Clear();
        // Without a folder the loop runs over an empty list, and the second pass then hides all
        // the slots.
        foreach (var file in folder?.List() ?? [])
        {
            allPicPathInCache.Add(file);
            // Load returns a texture even for a file it cannot read, so the two lists stay the
            // same length.
            allPicInCache.Add(Load(file));
            // One photo is loaded per frame, so a full album does not hold up a single frame for
            // all its decoding.
            yield return WaitEndOfFrame.Instance;
        }

        if (picCount is not null)
            picCount.Text = allPicInCache.Count.ToString(CultureInfo.InvariantCulture) + " / " + PicLimit.ToString(CultureInfo.InvariantCulture);
        ClearSelection();
        if (multiSelectToggle is not null)
            multiSelectToggle.SetIsOnWithoutNotify(false);
        // The toggle was just set off silently, so its handler is called by hand to hide the
        // options, leave multi-select and clear the marks on the slots.
        OnMultiSelectToggleChanged();
        yield return WaitEndOfFrame.Instance;

        var slots = picDisplayList;
        // The slots already exist and are reused. With 10 photos and 64 slots, slots 0 to 9 are
        // shown and the other 54 are emptied and hidden; photos beyond the last slot get no
        // thumbnail.
        for (var j = 0; slots is not null && j < slots.ChildCount; j++)
        {
            MessageShow.Loading?.SetActive(true);
            var slot = slots.GetChild(j).SceneObject;
            var button = slot.GetComponent<Button>();
            // Listeners from an earlier reload would otherwise pile up, and one tap would run
            // several of them with old indexes.
            button?.OnClick.RemoveAllListeners();
            var image = slot.GetComponent<RawImage>();
            if (j < allPicInCache.Count)
            {
                slot.SetActive(true);
                var picture = allPicInCache[j];
                if (image is not null)
                {
                    image.Texture = picture;
                    image.UvRect = ThumbnailWindow(picture.Width, picture.Height);
                }

                // The listener needs its own copy: a for loop has one shared j, which would have
                // moved on by the time of the tap.
                var index = j;
                button?.OnClick.AddListener(() => TapThumbnail(index));
                // Fills the slots one after another; 64 photos take at least 3.2 seconds at 0.05
                // each.
                yield return new WaitSeconds(SlotWaitSeconds);
            }
            else
            {
                if (image is not null)
                    image.Texture = null;
                slot.SetActive(false);
            }
        }

        MessageShow.Loading?.SetActive(false);
    }

    /// <summary>The square-ish cut of a photo shown in its slot: x (h / w) / 2, width h / w, full height.</summary>
    public static Rect ThumbnailWindow(int width, int height)
    {
        // For a 1600 by 900 photo the share is 0.5625, so the window starts at 0.28125 and ends at
        // 0.84375. A width of 0 counts as a share of 1, which avoids dividing by zero.
        var share = width == 0 ? 1f : (float)height / width;
        return new Rect(share / 2f, 0f, share, 1f);
    }

    /// <summary>
    /// A file that cannot be decoded or fails with an IOException ends in a 1 by 1 placeholder
    /// named after the file; the second case is also logged.
    /// </summary>
    private static Texture Load(string path)
    {
        try
        {
            if (ImageCodec.TryDecode(File.ReadAllBytes(path), out var texture) && texture is not null)
            {
                texture.Name = Path.GetFileName(path);
                return texture;
            }
        }
        catch (IOException e)
        {
            Log.Warning("photo not read: " + e.Message);
        }

        // still takes a slot, shown as nothing
        return new Texture(1, 1) { Name = Path.GetFileName(path) };
    }

    public void TapThumbnail(int index)
    {
        // The index was fixed when the slot was filled, and the lists may have been cleared or
        // refilled with fewer photos since.
        if (index < 0 || index >= allPicInCache.Count)
            return;
        var picture = allPicInCache[index];
        var path = allPicPathInCache[index];
        // A single tap replaces the whole selection: the path is set here and ShowSelectPic sets
        // the picture, so both lists end with one entry.
        if (!multiSelect)
        {
            selectedPicPath.Clear();
            selectedPicPath.Add(path);
            ShowSelectPic(picture);
            return;
        }

        var mark = SlotMark(index);
        // The slot's mark decides whether this tap selects or deselects; a slot without a mark
        // falls back to the list of selected paths.
        var marked = mark is not null ? !mark.ActiveSelf : !selectedPicPath.Contains(path);
        mark?.SetActive(marked);
        if (marked)
        {
            selectedPic.Add(picture);
            selectedPicPath.Add(path);
        }
        else
        {
            // Picture and path leave together, as they were added together, so the selection lists
            // stay in step for SaveCurrent, which pairs them by index.
            selectedPic.Remove(picture);
            selectedPicPath.Remove(path);
        }
    }

    /// <summary>
    /// The mark is the slot's first child. Null when there is no slot list, no such slot, or the
    /// slot has no children.
    /// </summary>
    private SceneObject? SlotMark(int index) =>
        picDisplayList is { } slots && index < slots.ChildCount && slots.GetChild(index).ChildCount > 0
            ? slots.GetChild(index).GetChild(0).SceneObject
            : null;

    /// <summary>
    /// Sets the selected picture but leaves selectedPicPath alone; the caller must have set the
    /// matching path first.
    /// </summary>
    public void ShowSelectPic(Texture tex)
    {
        panel?.SetActive(true);
        completePanel?.SetActive(true);
        ShowControls();
        selectedPic.Clear();
        selectedPic.Add(tex);
        if (picDisplay is not null)
            picDisplay.Texture = tex;
        Log.Info("tex.height : " + tex.Height.ToString(CultureInfo.InvariantCulture));
    }

    public void OnMultiSelectToggleChanged()
    {
        // A missing toggle counts as off. The selection is dropped on a switch in either
        // direction, while the marks are hidden on switching off.
        var on = multiSelectToggle?.IsOn ?? false;
        foreach (var option in multiSelectOptions)
            option.SetActive(on);
        multiSelect = on;
        ClearSelection();
        if (!on && picDisplayList is { } slots)
            for (var j = 0; j < slots.ChildCount; j++)
                SlotMark(j)?.SetActive(false);
    }

    private void ClearSelection()
    {
        selectedPic.Clear();
        selectedPicPath.Clear();
    }

    /// <summary>
    /// With a null path the selection holds a picture and no file, which SaveCurrent takes as a
    /// photo still to be written.
    /// </summary>
    private void ReplaceSelection(Texture picture, string? path)
    {
        ClearSelection();
        selectedPic.Add(picture);
        if (path is not null)
            selectedPicPath.Add(path);
    }

    /// <summary>
    /// The album and the gallery are one folder here: a selected photo already in it is only named; one
    /// without a file (a capture that could not be stored) is written now.
    /// </summary>
    public void SaveCurrent()
    {
        for (var i = 0; i < selectedPic.Count; i++)
        {
            // A picture without a path at the same index has no known file. If there is no folder
            // either, path ends up null and the error branch reports it.
            var known = i < selectedPicPath.Count ? selectedPicPath[i] : null;
            var path = folder?.Holds(known) == true
                ? known
                : folder?.Write(LocalTicks(), PngEncoder.Encode(selectedPic[i], keepAlpha: false));
            if (path is null)
            {
                Log.Warning(NoPathText);
                MessageShow.ShowText(NoPathText, MessageIcon.Error);
                continue;
            }

            Log.Info(SavedText + path);
            MessageShow.ShowText(SavedText + path, MessageIcon.Info);
        }
    }

    public void ShareCurrentSelect()
    {
        // Files that have disappeared since they were selected are left out, and the quest is
        // reported only if at least one remains.
        var files = selectedPicPath.Where(File.Exists).ToList();
        if (files.Count == 0)
        {
            Log.Warning("nothing to share: the selection has no photo file");
            return;
        }

        ShareHandler.ShareFiles(files, ShareTitle, ShareTitle);
        GameNet.QuestComplete(ShareQuest, ShareQuestType);
    }

    /// <summary>
    /// Counts the files it really removed: with three selected and one already gone, the message
    /// says 2. A failed delete is logged and the loop goes on to the next file.
    /// </summary>
    public void DeletCurrent()
    {
        var count = 0;
        foreach (var path in selectedPicPath)
        {
            if (!File.Exists(path))
                continue;
            try
            {
                File.Delete(path);
                count++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("photo not deleted: " + e.Message);
            }
        }

        // Closes the full-size view when it was opened from the album, since its photo may just
        // have been deleted.
        if (completePanel is { ActiveSelf: true } && picShowOnly)
            ExitCompleteScreen();
        StopReload();
        _reload = StartRoutine(ReloadCachePics());
        MessageShow.ShowText("已删除 " + count.ToString(CultureInfo.InvariantCulture) + " 张照片", MessageIcon.Info);
    }

    /// <summary>A fresh picture of every photo in the folder; refills the album's paths.</summary>
    public List<Texture> GetAllScreenshots()
    {
        // Decodes the whole folder within this one call, unlike the reload, which spreads the work
        // over frames.
        allPicPathInCache.Clear();
        var pictures = new List<Texture>();
        foreach (var file in folder?.List() ?? [])
        {
            allPicPathInCache.Add(file);
            pictures.Add(Load(file));
        }

        return pictures;
    }

    public void SharePicTest()
    {
        // Matches only a folder with at least one photo, and shares the first one listed.
        if (folder?.List() is [var first, ..])
            ShareHandler.ShareContent(first, "TestTitle", "TestContent");
    }

    /// <summary>Lets go of the album's pictures when the menu closes; what is shown or selected stays.</summary>
    public static void ClearCache()
    {
        if (instance is not { } manager)
            return;
        // Must come before the lists are cleared, or a running reload would go on adding to them.
        manager.StopReload();
        if (manager.picDisplayList is { } slots)
            for (var j = 0; j < slots.ChildCount; j++)
                if (slots.GetChild(j).SceneObject.GetComponent<RawImage>() is { } image && !manager.selectedPic.Contains(image.Texture!))
                    image.Texture = null;
        manager.allPicInCache.Clear();
        manager.allPicPathInCache.Clear();
        manager.OpenProfileDisplay();
    }
}
