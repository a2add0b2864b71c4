/*
 * Exercises the album side of ScreenshotManager against real files in the photo folder: filling
 * the 64 slots, tapping, multi-selection, deleting, sharing, saving and closing. A test seeds
 * files through PhotoStage, opens the album, acts on a slot or on the manager itself, and reads
 * the outcome from the folder, the toast, the recorded launches or the manager's lists. Seeding
 * comes before the reload, because the reload is what brings files into the slots. A delete starts
 * a reload of its own, so the tests step until Reloading is false before they look at the grid
 * again.
 */
using TeloVarin.Client.Photo;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Tests.Photo;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests reach the manager and
/// the UI through static instances, which a parallel run would overwrite.
/// </summary>
[Collection(NetStaticsCollection.Name)]
public sealed class AlbumTests : IDisposable
{
    private readonly PhotoStage _photo = new();

    private ScreenshotManager Manager => _photo.Manager;

    public void Dispose() => _photo.Dispose();

    private SceneObjectView Slot(int j) => new(Manager.picDisplayList!.GetChild(j).SceneObject);

    private readonly record struct SceneObjectView(Platform.Objects.SceneObject Obj)
    {
        public bool Shown => Obj.ActiveSelf;

        /// <summary>
        /// The selection mark is found by position, as the slot's first child, so putting another
        /// child at index 0 would break this.
        /// </summary>
        public bool Marked => Obj.Transform.GetChild(0).SceneObject.ActiveSelf;

        /// <summary>
        /// Fires the click event directly, with no pointer position or hit test, so whatever covers
        /// the slot plays no part.
        /// </summary>
        public void Tap() => Obj.GetComponent<Button>()!.OnClick.Invoke();
    }

    /// <summary>
    /// Goes through the toggle and not the multiSelect field, so the manager's reaction to the
    /// switch, such as emptying the selection, runs as well.
    /// </summary>
    private void MultiSelect(bool on) => Manager.multiSelectToggle!.IsOn = on;

    [Fact]
    public void TheMenusCloseCrossClosesTheMenuWhileTheAlbumShows()
    {
        // The slots hang directly under this menu, and ActiveInHierarchy is true only while the
        // ancestors are active too, so the menu has to be open before the first assertion.
        _photo.Main.Frame.OpenMenuWithControl(ProfilePage.MenuName);
        _photo.Reload();
        var menu = Manager.picObjects[0].Transform.Parent!;
        Assert.True(Manager.picObjects[0].ActiveInHierarchy);

        _photo.Main.Tap(menu.Find("Close")!.GetComponent<Button>()!);

        Assert.False(menu.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void ThreePhotosFillTheFirstThreeOfSixtyFourSlotsInNameOrder()
    {
        var files = _photo.Seed(3);
        _photo.Reload();

        Assert.Equal(64, Manager.picDisplayList!.ChildCount);
        Assert.Equal([true, true, true, false], Enumerable.Range(0, 4).Select(j => Slot(j).Shown));
        // Range(3, 61) covers slots 3 to 63, which with the three filled ones makes up the 64.
        Assert.DoesNotContain(Enumerable.Range(3, 61), j => Slot(j).Shown);
        Assert.Equal("3 / 64", Manager.picCount!.Text);
        Assert.Equal(files, Manager.allPicPathInCache);
        Assert.Equal(Color.White, Manager.picsButton!.Color);
        Assert.Equal(ScreenshotManager.GreyCaption, Manager.profileButton!.Color);
    }

    /// <summary>
    /// The window is as high as the photo and height / width wide: 1080 / 2400 = 0.45. Its left
    /// edge is expected at half that width, 0.225; for the square photo this gives x = 0.5 and w =
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 0.225f, 0.45f)]
    [InlineData(1920, 1080, 0.28125f, 0.5625f)]
    [InlineData(1000, 1000, 0.5f, 1f)]
    public void AThumbnailShowsTheWindowOfItsPhotoAsPinned(int width, int height, float x, float w)
    {
        var window = ScreenshotManager.ThumbnailWindow(width, height);
        Assert.Equal(x, window.X, 4);
        Assert.Equal(w, window.Width, 4);
        Assert.Equal((0f, 1f), (window.Y, window.Height));
    }

    [Fact]
    public void DeletingAfterTappingAThenBRemovesOnlyB()
    {
        var files = _photo.Seed(3);
        _photo.Reload();
        Slot(0).Tap();
        Assert.True(Manager.completePanel!.ActiveSelf);
        Manager.ExitCompleteScreen();
        // Outside multi-selection a tap replaces the selection. If it added to it, files[0] would
        // be deleted along with files[1] and the toast would count two.
        Slot(1).Tap();
        Manager.DeletCurrent();
        _photo.Main.Stage.StepUntil(() => !Manager.Reloading, 10);

        Assert.Equal([files[0], files[2]], _photo.Files);
        Assert.Equal("2 / 64", Manager.picCount!.Text);
        Assert.Equal("已删除 1 张照片", _photo.Toast);
    }

    [Fact]
    public void MarkedPhotosAreDeletedTogetherAndSwitchingMultiSelectionOnStartsEmpty()
    {
        var files = _photo.Seed(4);
        _photo.Reload();
        // This single selection is there to be discarded: were it to survive the switch to
        // multi-selection, files[0] would go in the delete below.
        Slot(0).Tap();
        Manager.ExitCompleteScreen();
        MultiSelect(true);
        Assert.Empty(Manager.selectedPic);
        Assert.Empty(Manager.selectedPicPath);
        Assert.True(Manager.multiSelectOptions[0].ActiveSelf);

        Slot(1).Tap();
        Slot(2).Tap();
        Slot(3).Tap();
        // The second tap on slot 3 takes its mark off again, so only files[1] and files[2] remain
        // selected.
        Slot(3).Tap();
        Assert.Equal([true, true, false], new[] { 1, 2, 3 }.Select(j => Slot(j).Marked));
        Assert.Equal([files[1], files[2]], Manager.selectedPicPath);
        Assert.Equal(2, Manager.selectedPic.Count);

        Manager.DeletCurrent();
        _photo.Main.Stage.StepUntil(() => !Manager.Reloading, 10);
        Assert.Equal([files[0], files[3]], _photo.Files);
        Assert.Equal("已删除 2 张照片", _photo.Toast);
        // Two of four photos are left and close up to the front, so slots 0 and 1 show. The marks
        // had been on slots 1 and 2 and must not carry over to the photo that moves into slot 1.
        Assert.Equal([true, true, false], Enumerable.Range(0, 3).Select(j => Slot(j).Shown));
        Assert.DoesNotContain(Enumerable.Range(0, 64), j => Slot(j).Marked);
        Assert.False(Manager.multiSelect);
    }

    [Fact]
    public void SharingNothingDoesNothingAndSharingTwoMarkedPhotosRevealsBothAndCopiesTheirPaths()
    {
        var files = _photo.Seed(3);
        _photo.Reload();
        Manager.ShareCurrentSelect();
        Assert.Empty(_photo.Launcher.Started);

        MultiSelect(true);
        Slot(0).Tap();
        Slot(2).Tap();
        Manager.ShareCurrentSelect();

        var (program, arguments) = Assert.Single(_photo.Launcher.Started);
        Assert.Equal("gdbus", program);
        // Arguments are read from the end: the last but one is the list of quoted file URIs, and
        // the one before it the D-Bus method. The default exit code 0 counts as success, so no
        // second launch follows.
        Assert.Equal($"['{new Uri(files[0]).AbsoluteUri}', '{new Uri(files[2]).AbsoluteUri}']", arguments[^2]);
        Assert.Equal("org.freedesktop.FileManager1.ShowItems", arguments[^3]);
        var clip = _photo.Main.Stage.Engine.Get<InputState>().Clipboard.GetText();
        Assert.Equal($"TeloVarin图片分享\nTeloVarin图片分享\n{files[0]}\n{files[2]}", clip);
    }

    [Fact]
    public void WithoutAFileManagerOnTheBusTheFolderOpens()
    {
        var files = _photo.Seed(1);
        // A non-zero exit code stands for a failed gdbus call and has to be set before sharing.
        // The fallback comes only after that result, hence the wait for a second launch.
        _photo.Launcher.ExitCode = 1;
        _photo.Reload();
        Slot(0).Tap();
        Manager.ShareCurrentSelect();
        _photo.Main.Stage.StepUntilWorkDone(() => _photo.Launcher.Started.Count == 2, "the folder");
        Assert.Equal("xdg-open", _photo.Launcher.Started[1].Program);
        Assert.Equal([Path.GetDirectoryName(files[0])!], _photo.Launcher.Started[1].Arguments);
    }

    [Fact]
    public void SavingAPhotoAlreadyInTheFolderWritesNoCopyAndNamesIt()
    {
        var files = _photo.Seed(2);
        _photo.Reload();
        Slot(1).Tap();
        Manager.SaveCurrent();
        Assert.Equal(files, _photo.Files);
        Assert.Equal("图片已保存至 " + files[1], _photo.Toast);
    }

    [Fact]
    public void AFileThatIsNoPictureStillTakesASlot()
    {
        _photo.Seed(1);
        // Directory ends in a slash, so plain concatenation gives a path. In name order "0" sorts
        // ahead of the seeded "600...", so the unreadable file comes first and slot 1 shows that
        // loading went on past it.
        File.WriteAllBytes(_photo.Folder.Directory + "TeloVarin_Screenshot_0.png", [1, 2, 3]);
        _photo.Reload();
        Assert.Equal("2 / 64", Manager.picCount!.Text);
        Assert.True(Slot(1).Shown);
    }

    [Fact]
    public void AReloadFillsTheGridProgressivelyAndASecondOpeningStartsOver()
    {
        _photo.Seed(10);
        Manager.OpenPicDisplay();
        // Fourteen frames leave the ten photos partly loaded, so the second opening interrupts a
        // running reload. Ten cached pictures at the end, and not more, prove that the partial
        // result was dropped.
        _photo.Main.Stage.Step(14);
        Assert.True(Manager.Reloading);
        Manager.OpenPicDisplay();
        _photo.Main.Stage.StepUntil(() => !Manager.Reloading, 10);
        Assert.Equal(10, Manager.allPicInCache.Count);
        Assert.False(_photo.Main.Toast.loadingObject!.ActiveSelf);
    }

    [Fact]
    public void ClosingTheMenuLetsGoOfTheAlbumButNotOfTheShownPhoto()
    {
        _photo.Seed(3);
        _photo.Reload();
        Slot(1).Tap();
        // Taken before closing, so the checks below compare the same texture object and not merely
        // an equal picture.
        var shown = Manager.picDisplay!.Texture;
        UIManagerClose();
        Assert.Empty(Manager.allPicInCache);
        Assert.Empty(Manager.allPicPathInCache);
        Assert.Null(Slot(0).Obj.GetComponent<RawImage>()!.Texture);
        Assert.Same(shown, Slot(1).Obj.GetComponent<RawImage>()!.Texture);
        Assert.Same(shown, Manager.picDisplay.Texture);
    }

    private static void UIManagerClose() => Client.UI.UIManager.instance!.CloseGameMenu();
}
