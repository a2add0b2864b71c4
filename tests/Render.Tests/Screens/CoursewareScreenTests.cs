/*
 * Checks the courseware view without a server or a download: the media list is filled through
 * MettingManager's static fields, and a texture made by Page is handed over as if it had arrived.
 * The test then looks for the list header's text, the page's colour at the centre of the view and
 * the fitted size. The static fields are reset afterwards.
 */
using TeloVarin.Client.Metting;
using TeloVarin.Client.Scenes;
using TeloVarin.Client.Scenes.Main.Frame;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Graphics;
using TeloVarin.TestKit.Desktop;
using zorv.tund.com.protocol;

namespace TeloVarin.Render.Tests.Screens;

/// <summary>The courseware view: the list with its headers and a page drawn whole in the picture view.</summary>
[Collection(ScreenCollection.Name)]
public class CoursewareScreenTests
{
    /// <summary>
    /// Builds an opaque page of one colour, four bytes per pixel in the order red, green, blue,
    /// alpha. The casts cut off fractions, so a channel of 0.7 becomes 178.
    /// </summary>
    private static Texture Page(int width, int height, Color color)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
            (pixels[i * 4], pixels[i * 4 + 1], pixels[i * 4 + 2], pixels[i * 4 + 3]) = ((byte)(color.R * 255), (byte)(color.G * 255), (byte)(color.B * 255), (byte)255);
        return new Texture(width, height, pixels);
    }

    [Fact]
    public void TheViewShowsTheListHeadersAndAFittedPage()
    {
        using var screen = new ClientScreen(1280, 720);
        screen.Show(MainScene.BuildIndex);
        LoginPanel.instance!.panel!.SetActive(false);
        var controller = MettingManager.instance!;
        try
        {
            MettingManager.CurrentMediaList =
            [
                new MeetingMediaInfo { Id = "c1", Name = "报告图集", Type = 1 },
                new MeetingMediaInfo { Id = "c2", Name = "报告视频", Type = 2 },
            ];
            // Both static fields are set before UpdateMediaList, which builds the list shown.
            MettingManager.StaticMediaCount = 1;
            controller.UpdateMediaList();
            controller.OpenMediaDisplayPanel();
            var green = new Color(0.2f, 0.7f, 0.3f);
            controller.SetMediaDisplay("http://127.0.0.1:1/page.png", true, 0);
            // Uses the same address as the SetMediaDisplay call just before. The page's scale is
            // the smaller of 1366 / 1920 = 0.7115 and 768 / 1080 = 0.7111, so its width becomes
            // 1365.3.
            controller.PictureArrived("http://127.0.0.1:1/page.png", Page(1920, 1080, green));
            screen.Window.Step(3);
            var shot = screen.Capture("courseware-view");

            var header = controller.mediaList!.GetChild(0).SceneObject.GetComponentInChildren<Platform.UI.Label>()!;
            ScreenAssert.TextDrawn(shot, header, FrameTheme.Panel);
            var view = controller.mediaImageDisplay!.RectTransform.ScreenRect;
            var centre = shot.At(view.Center.X, view.Center.Y);
            // The page is (0.2, 0.7, 0.3), so both bounds leave a margin of 0.15.
            Assert.True(centre.G > 0.55f && centre.R < 0.35f, "page colour at the view's centre: " + centre);
            // 1920 × 1080 is a hair taller than 1366 × 768: the height sets the scale
            Assert.Equal((1365.3f, 768f), (MathF.Round(controller.mediaImageDisplay.RectTransform.SizeDelta.X, 1), controller.mediaImageDisplay.RectTransform.SizeDelta.Y));
            screen.Window.Stage.AssertNoExceptions();
        }
        finally
        {
            // Runs even when a check fails, so this list does not leak into later tests in the
            // process.
            MettingManager.CurrentMediaList = new();
            MettingManager.StaticMediaCount = 0;
        }
    }
}
