/*
 * Exercises the exhibit viewer with pictures, models, books, texts and videos inside a main scene
 * that is built afresh for each test. A test opens an exhibit through ObjectDisplay.ins, feeds it
 * by setting fields of screenTouch, by pressing scripted keys or by calling its methods, and reads
 * the viewer's public state back. Touch input and animation only take effect when the stage is
 * stepped, so a step stands between input and assertion. Values put into screenTouch are set back
 * to zero by hand before a test goes on to something else.
 */
using System.Numerics;
using TeloVarin.Client.Player;
using TeloVarin.Client.Tests.Frame;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.Video;

namespace TeloVarin.Client.Tests.Exhibits;

/// <summary>
/// Classes in one xUnit collection don't run in parallel. That matters here because the viewer, the
/// player's movement flags and the audio manager are reached through statics that a second scene
/// would overwrite.
/// </summary>
[Collection(NetStaticsCollection.Name)]
public sealed class ViewerTests : IDisposable
{
    private readonly MainSceneStage _main = new();

    public void Dispose() => _main.Dispose();

    /// <summary>
    /// Read anew on each use, and valid only while _main holds the scene that set it; xUnit runs
    /// the field initialiser before the test body.
    /// </summary>
    private static ObjectDisplay Viewer => ObjectDisplay.ins!;

    /// <summary>
    /// The names page0, page1 and so on let Spread tell which page landed on which material. A
    /// count of 0 gives an empty list.
    /// </summary>
    private static List<Texture> Pages(int count) =>
        Enumerable.Range(0, count).Select(i => new Texture(4, 4) { Name = "page" + i }).ToList();

    /// <summary>
    /// Lists the texture names in the order left, turning left, turning right, right, with "none"
    /// for a material that has no texture.
    /// </summary>
    private string[] Spread() =>
        new[] { Viewer.leftPageMat, Viewer.dynamicLeftPageMat, Viewer.dynamicRightPageMat, Viewer.rightPageMat }
            .Select(m => m!.GetTexture(Material.BaseMapProperty)?.Name ?? "none").ToArray();

    [Fact]
    public void APictureSpansAThousandUnitsAndZoomsWithinItsBounds()
    {
        Viewer.ActiveImageDisplay(new Texture(2000, 1000));
        // The size stays at the texture's 2000 by 1000 and the scale does the fitting: 1000 / 2000
        // = 0.5.
        Assert.Equal(new Vector3(0.5f), Viewer.imageScale);
        Assert.Equal(new Vector2(2000, 1000), Viewer.imagedisplay!.RectTransform.SizeDelta);
        // A pinch far beyond the range reaches the bound within one frame, so the result doesn't
        // depend on zoom speed.
        Viewer.screenTouch!.deltaDistance = 100_000;
        _main.Stage.Step();
        Assert.Equal(3f, Viewer.currentScale);
        // The zoom multiplies the fitting scale instead of replacing it: 0.5 * 3 = 1.5.
        Assert.Equal(new Vector3(1.5f), Viewer.imagedisplay.Transform.LocalScale);
        Viewer.screenTouch.deltaDistance = -100_000;
        _main.Stage.Step();
        Viewer.screenTouch.deltaDistance = 0;
        Assert.Equal(0.5f, Viewer.currentScale);
    }

    [Fact]
    public void ADraggedPictureKeepsItsCentreInsideTheViewer()
    {
        Viewer.ActiveImageDisplay(new Texture(800, 600));
        _main.Stage.Step();
        // Far more than the viewer's size on both axes, with opposite signs, so one step tests the
        // right and the lower limit together.
        Viewer.screenTouch!.inputAxis = new Vector2(50_000, -50_000);
        _main.Stage.Step();
        Viewer.screenTouch.inputAxis = Vector2.Zero;
        // The limit comes from the picture's parent: the centre may go half the parent's size from
        // the middle, so a parent of 1000 by 600 would give (500, -300).
        var area = Viewer.imagedisplay!.Transform.Parent!.SceneObject.GetComponent<Platform.UI.UIRect>()!.Rect.Size;
        Assert.Equal(new Vector2(area.X / 2, -area.Y / 2), Viewer.imagedisplay.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void AModelZoomStopsAtItsBoundsAndItsCopyLiesOnTheExhibitLayer()
    {
        // Three levels deep, Vase over Handle over Rim, so setting the layer only on the copy or
        // its direct children would fail.
        var template = new SceneObject("Vase");
        new SceneObject("Handle", template.Transform);
        new SceneObject("Rim", template.Transform.GetChild(0));
        Viewer.ActiveObjectDisplay(template);
        var copy = Viewer.currentObj!;
        Assert.All(copy.GetComponentsInChildren<Transform>(true), t => Assert.Equal(ObjectDisplay.ModelLayer, t.SceneObject.Layer));
        // A model stops at 2 where a picture goes on to 3; the lower bound of 0.5 is the same.
        foreach (var (pinch, scale) in new[] { (100_000f, 2f), (-100_000f, 0.5f) })
        {
            Viewer.screenTouch!.deltaDistance = pinch;
            _main.Stage.Step();
            Assert.Equal(scale, Viewer.currentScale);
        }

        Viewer.screenTouch!.deltaDistance = 0;
        var other = new SceneObject("Bell");
        Viewer.ActiveObjectDisplay(other);
        _main.Stage.Step();
        // Dropping the suffix lets the check hold whether or not the copy's name carries it.
        Assert.Equal("Bell", Viewer.currentObj!.Name.Replace("(Clone)", string.Empty).Trim());
        // Destroying may be put off to a later point, so a child already marked for it is not
        // counted. One direct child must remain, which shows that the second model replaced the
        // first.
        Assert.Single(Viewer.targetObj!.SceneObject.GetComponentsInChildren<Transform>(true), t => t.Parent == Viewer.targetObj && !t.SceneObject.IsDestroyPending);
        Viewer.DisableDisplay();
        Assert.Null(Viewer.currentObj);
    }

    /// <summary>
    /// The rows fit the largest even index that still has a page, (pages - 1) / 2 * 2 in whole
    /// numbers: 7 gives 6, while 6 and 5 both give 4. An empty book gives 0 and must not fail.
    /// </summary>
    [Theory]
    [InlineData(7, 6)]
    [InlineData(6, 4)]
    [InlineData(5, 4)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void ABookOpensAtItsLastSpread(int pages, int spread)
    {
        Viewer.ActiveBookDisplay(new Texture(4, 4), Pages(pages));
        Assert.Equal(spread, Viewer.currentPage);
        Assert.False(Viewer.BookOpened);
        Assert.True(Viewer.CanChangePage);
    }

    [Fact]
    public void AFivePageBookLeafsBackToTheFirstSpreadAndNoFurther()
    {
        Viewer.ActiveBookDisplay(new Texture(4, 4) { Name = "cover" }, Pages(5));
        // Page 4 is the last of five and takes the left side; the three places after it have no
        // page and get the empty texture.
        Assert.Equal(["page4", "EmptyPage", "EmptyPage", "EmptyPage"], Spread());
        Assert.Equal("cover", Viewer.bookCoverMat!.GetTexture(Material.BaseMapProperty)!.Name);
        Viewer.OpenBook();
        _main.Stage.Step();
        var sounds = AudioManager.instance!.soundFx!;
        // A turn moves back by two pages, so from 4 the book passes 2 and ends at 0.
        foreach (var expected in new[] { 2, 0 })
        {
            Viewer.Prevpage();
            Assert.Equal(expected, Viewer.currentPage);
            Assert.False(Viewer.CanChangePage); // one turn at a time
            Assert.Equal(1, sounds.OneShotCount);
            _main.Stage.StepSeconds(1.0);       // the clip gives turning back
            Assert.True(Viewer.CanChangePage);
            Assert.Equal(0, sounds.OneShotCount);
        }

        // At spread 0 the four materials carry four consecutive pages, the current one on the left
        // and the next three after it.
        Assert.Equal(["page0", "page1", "page2", "page3"], Spread());
        // A refused turn must leave no trace: the page stays, turning isn't locked, and no sound
        // starts.
        Viewer.Prevpage();
        Assert.Equal(0, Viewer.currentPage);
        Assert.True(Viewer.CanChangePage);
        Assert.Equal(0, sounds.OneShotCount);
    }

    [Fact]
    public void ATurnWithoutItsClipGivesTurningBackAfterTwoSeconds()
    {
        Viewer.ActiveBookDisplay(new Texture(4, 4), Pages(5));
        // With the animator off the clip can't release the lock, so only the time limit can. The
        // checks at 1.9 and 2.1 seconds enclose the two seconds.
        Viewer.bookAnimator!.Enabled = false;
        Viewer.Prevpage();
        _main.Stage.StepSeconds(1.9);
        Assert.False(Viewer.CanChangePage);
        _main.Stage.StepSeconds(0.2);
        Assert.True(Viewer.CanChangePage);
    }

    [Fact]
    public void TheFirstForwardTurnHidesTheTextsAndTheLastSpreadTurnsNoFurther()
    {
        Viewer.ActiveBookDisplay(new Texture(4, 4), Pages(5));
        Viewer.SetDisplayText("书", "副题", "正文", "", -1);
        Viewer.OpenBook();
        Viewer.textWindow!.SceneObject.SetActive(true);
        // Five pages open at spread 4, so this turn has nowhere to go. It still hides the texts,
        // but neither locks turning nor plays the sound.
        Viewer.Nextpage();
        Assert.False(Viewer.textWindow.SceneObject.ActiveSelf);
        Assert.Equal(4, Viewer.currentPage);
        Assert.True(Viewer.CanChangePage);
        Assert.Equal(0, AudioManager.instance!.soundFx!.OneShotCount);
    }

    [Fact]
    public void DesktopArrowsAndEnterOpenAndLeafTheBook()
    {
        // Twelve pages open at spread 10, so Left leads to 8 and the first Right back to 10; the
        // second Right finds no further spread.
        Viewer.ActiveBookDisplay(new Texture(4, 4), Pages(12));
        _main.Stage.Step();
        _main.Press(Key.Enter);
        Assert.True(Viewer.BookOpened);
        _main.Press(Key.Left);
        Assert.Equal(8, Viewer.currentPage);
        // Gives the first turn time to finish, since a turn is refused while another is running.
        _main.Stage.StepSeconds(1);
        _main.Press(Key.Right);
        _main.Press(Key.Right);
        Assert.Equal(10, Viewer.currentPage);
    }

    [Fact]
    public void TextsGetFiveLineBreaksAndTheVideoAddressIsClearedForEachExhibit()
    {
        Viewer.SetDisplayText("题", "副", "正文", "http://example.test/a.mp4", -1);
        Assert.Equal("正文\n\n\n\n\n", Viewer.textContent!.Text);
        Assert.Equal("http://example.test/a.mp4", Viewer.currentUrl);
        Assert.True(Viewer.videoButton!.Interactable);

        // An empty address must wipe the one left by the previous exhibit, or its video would play
        // here.
        Viewer.SetDisplayText("题", "副", "正文", "", 3);
        Assert.Equal(string.Empty, Viewer.currentUrl);
        Assert.False(Viewer.videoButton.Interactable);
        Viewer.SetVideoButton("http://example.test/other.mp4", 2); // another exhibit's late reply
        Assert.Equal(string.Empty, Viewer.currentUrl);
        // The number matches the exhibit on show, so the button stays off only because a blank
        // address counts as none.
        Viewer.SetVideoButton("  ", 3);
        Assert.False(Viewer.videoButton.Interactable);
        Viewer.SetVideoButton("http://example.test/three.mp4", 3);
        Assert.Equal("http://example.test/three.mp4", Viewer.currentUrl);
        Assert.True(Viewer.videoButton.Interactable);
    }

    /// <summary>
    /// A full web address passes unchanged and a relative one is joined to the base with a single
    /// slash, whether or not it starts with one. Other schemes leave the address empty and the
    /// button off.
    /// </summary>
    [Theory]
    [InlineData("https://host.test/v.mp4", "https://host.test/v.mp4")]
    [InlineData("media/exhibit1.mp4", "http://127.0.0.1:30080/media/exhibit1.mp4")]
    [InlineData("/media/exhibit2.mp4", "http://127.0.0.1:30080/media/exhibit2.mp4")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    public void VideoAddressesOpenOnlyOverHttp(string address, string? expected)
    {
        // Must be set before the texts, because the relative address is resolved when they are.
        Viewer.mediaBaseUrl = "http://127.0.0.1:30080/";
        Viewer.SetDisplayText("", "", "", address, -1);
        Assert.Equal(expected ?? string.Empty, Viewer.currentUrl);
        Assert.Equal(expected is not null, Viewer.videoButton!.Interactable);
    }

    [Fact]
    public void EscapeClosesTheVideoThenTheViewerAndOnlyThenAsksToQuit()
    {
        var exit = ApplicationExit.ins!;
        Viewer.ActiveImageDisplay(new Texture(10, 10));
        Assert.False(exit.canExit);
        Viewer.videoComponent!.SetActive(true);
        UIManager.instance!.CloseGameMenu(); // a menu closing sets the exit flag again
        _main.Stage.Step();
        // The exit flag is true again by now, so it alone no longer holds back the quit question;
        // the open video and viewer have to take the key first.
        _main.Press(Key.Escape);
        Assert.False(Viewer.IsVideoOpen);
        Assert.True(Viewer.IsOpen);
        _main.Press(Key.Escape);
        Assert.False(Viewer.IsOpen);
        // The press that closes the viewer must not also reach the quit question.
        Assert.False(UIManager.instance.IsMenuShown(ConfrimWindow.MenuName));
        _main.Press(Key.Escape);
        Assert.True(UIManager.instance.IsMenuShown(ConfrimWindow.MenuName));
    }

    [Fact]
    public void ClosingRestoresWhatOpeningFoundSoASeatedPlayerStaysSeated()
    {
        // The two flags differ on purpose: a close that simply switched both on would make the
        // player able to walk while seated.
        PlayerController.CanMove = false; // seated
        PlayerController.CanRotate = true;
        UIManager.MoveJoystick!.SetActive(true);
        Viewer.ActiveImageDisplay(new Texture(10, 10));
        Assert.False(PlayerController.CanRotate);
        Assert.False(UIManager.MoveJoystick.ActiveSelf);
        Viewer.DisableDisplay();
        Assert.False(PlayerController.CanMove);
        Assert.True(PlayerController.CanRotate);
        Assert.True(ApplicationExit.ins!.canExit);
    }

    [Fact]
    public void AVideoErrorToastsOncePerEventAndTheBarStaysAtZeroWithoutADuration()
    {
        var player = Viewer.videoPlayer!;
        // Events go straight to the handler, so no real video or network is involved. The Started
        // event that follows must not report the error again.
        Viewer.VideoHandleEvent(player, VideoEventKind.Error, VideoErrorCode.SourceUnreachable);
        Viewer.VideoHandleEvent(player, VideoEventKind.Started, VideoErrorCode.None);
        Assert.Single(_main.Stage.LogsOf(Platform.Diagnostics.LogKind.Error), l => l.Text == "ObjectDisplay Video Error: SourceUnreachable");
        // The inner Single throws unless exactly one label carries the text, so a second toast
        // would fail here as well.
        Assert.Equal(ObjectDisplay.LoadFailedText, MessageShow.instance!.GetComponentsInChildren<Platform.UI.Label>(true).Select(l => l.Text).Single(t => t == ObjectDisplay.LoadFailedText));

        Viewer.VideoPanelUpdate();
        // Without a duration, position over duration has no usable value, so the bar has to stay
        // at 0.
        Assert.Equal(0f, Viewer.progressSlider!.Value);
        Assert.Equal("00:00 / 00:00", Viewer.timeInfo!.Text);
        // Fractions are cut off, not rounded: 65.9 seconds reads 01:05 and not 01:06.
        Assert.Equal("01:05 / 10:00", ObjectDisplay.FormatTime(65.9, 600.2));
    }
}
