/*
 * Adds a small video panel beside the meeting panel, with a button in the meeting list to enter
 * it. Build creates the TmpMetting that drives it, binds the buttons to its methods and gives it a
 * file selection view, a playback view and a player. The two views share one place and both start
 * hidden. The player reports its start through an event, which puts the picture on the screen
 * image. The returned Parts give callers the controls and the screen.
 */
using System.Numerics;
using TeloVarin.Client.Metting;
using TeloVarin.Client.Scenes.Main.Frame;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;
using TeloVarin.Platform.Video;

namespace TeloVarin.Client.Scenes.Main;

/// <summary>The stand-alone meeting panel with the shipped video, reached from the meeting list.</summary>
public static class LocalVideoBuilder
{
    public sealed record Parts(TmpMetting Panel, Button Enter, Button Flip, Button File, RawImage Screen);

    /// <summary>
    /// Needs controller.panelRoot to be set already; otherwise it throws before creating anything.
    /// </summary>
    public static Parts Build(ClientContext context, MeetingsBuilder.Parts meetings, FrameWidgets ui)
    {
        var controller = meetings.Controller;
        var root = controller.panelRoot ?? throw new InvalidOperationException("the meeting panel is built first");
        var tmp = new SceneObject(nameof(TmpMetting), root.Scene).AddComponent<TmpMetting>();
        tmp.readOnlyDataPath = context.DataDirectories.ReadOnlyDataPath;
        // Copies the entries present now; interface objects added to the controller's list later
        // are not picked up.
        tmp.enterDisable.AddRange(controller.disableUIInMetting);

        var enter = ui.Button("EnterTmp", meetings.Menu.Transform, new Vector2(220, 80), "本地视频", primary: false, tmp.EnterTmp);
        FrameWidgets.Place(enter, new Vector2(0, 0), new Vector2(430, 56));

        var area = ui.Panel("TmpMetting", root.Transform, new Vector2(520, 360));
        // Anchored by its right edge, which lands 530 beyond the root's right edge. With a width
        // of 520 the panel hangs outside the root, 10 away from it.
        FrameWidgets.Place(area, new Vector2(1, 1), new Vector2(10 + 520, 0));
        var flip = ui.Button("OpenPanel", area.Transform, new Vector2(160, 56), "视频", primary: false, tmp.OpenPanel);
        FrameWidgets.Place(flip, new Vector2(0, 1), new Vector2(20, -14));

        var select = UIBuild.Rect("SelectPanel", area.Transform, new Vector2(480, 250)).SceneObject;
        FrameWidgets.Place(select.GetComponent<UIRect>()!, new Vector2(0.5f, 0), new Vector2(0, 16));
        var file = ui.Button("File0", select.Transform, new Vector2(440, 72), "永恒的誓言 章节一", primary: false, () =>
        {
            // The choice is made before playback starts. Index 0 belongs to this button, the first
            // one added to fileButtons here; a further file needs its own index.
            tmp.UpdateButton(0);
            tmp.PlayVideo();
        });
        FrameWidgets.Place(file, new Vector2(0.5f, 1), new Vector2(0, -20));
        tmp.fileButtons.Add(file);
        tmp.selectPanel = select;
        select.SetActive(false);

        var play = UIBuild.Rect("PlayPanel", area.Transform, new Vector2(480, 250)).SceneObject;
        FrameWidgets.Place(play.GetComponent<UIRect>()!, new Vector2(0.5f, 0), new Vector2(0, 16));
        // 444 by 250 is close to 16:9.
        var screen = UIBuild.Rect("Screen", play.Transform, new Vector2(444, 250)).SceneObject.AddComponent<RawImage>();
        FrameWidgets.Place(screen, new Vector2(0.5f, 0.5f), Vector2.Zero);
        screen.Color = Color.Black;
        // The player hangs under the controller and not under the playback view, so hiding that
        // view does not deactivate it.
        var player = new SceneObject("TmpVideo", tmp.Transform).AddComponent<VideoPlayer>();
        // Frames land on the screen's picture once the first one is decoded.
        player.Notified += (p, kind, _) =>
        {
            if (kind == VideoEventKind.Started && p.Texture is { } texture)
            {
                screen.Texture = texture;
                // The tint multiplies the picture: black hides it until now, white shows its own
                // colours. If the start is reported without a texture, the screen stays black.
                screen.Color = Color.White;
            }
        };
        tmp.videoPlayer = player;
        tmp.playPanel = play;
        play.SetActive(false);
        return new Parts(tmp, enter, flip, file, screen);
    }
}
