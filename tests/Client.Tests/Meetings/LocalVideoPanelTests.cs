/*
 * Exercises the local video panel of the meeting scene: switching between its choice and playback
 * views, opening the video file, highlighting a file button and entering the meeting panel. The
 * panel is taken from the scene that MeetingStage builds, and its data folder is redirected so
 * that the file can be present or missing.
 */
using TeloVarin.Client.Metting;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Tests.Meetings;

[Collection(NetStaticsCollection.Name)]
public sealed class LocalVideoPanelTests : IDisposable
{
    private readonly MeetingStage _m = new();
    private readonly TmpMetting _panel;

    public LocalVideoPanelTests()
    {
        // The object search is static, so it runs while this stage's engine is entered; inactive
        // objects are included because the panel may be hidden.
        using var current = _m.Stage.Engine.Enter();
        _panel = EngineObject.FindObjectOfType<TmpMetting>(includeInactive: true)!;
    }

    public void Dispose() => _m.Dispose();

    [Fact]
    public void Play_flips_the_views_first_to_the_choice_then_to_playback_and_opens_the_shipped_file()
    {
        var folder = Directory.CreateTempSubdirectory("tmp-metting").FullName;
        // Four bytes are enough because only the file's presence and the resulting url matter, not
        // its playback.
        File.WriteAllBytes(folder + TmpMetting.VideoFile, [0, 1, 2, 3]);
        _panel.readOnlyDataPath = folder;

        _panel.PlayVideo();
        Assert.Equal((true, false), (_panel.selectPanel!.ActiveSelf, _panel.playPanel!.ActiveSelf));
        Assert.Equal(folder + TmpMetting.VideoFile, _panel.videoPlayer!.Url);
        _panel.PlayVideo();
        Assert.Equal((false, true), (_panel.selectPanel.ActiveSelf, _panel.playPanel.ActiveSelf));
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_missing_video_is_logged_and_toasted_and_the_panel_still_works()
    {
        _panel.readOnlyDataPath = "/nonexistent-folder";
        _panel.PlayVideo();
        _m.Stage.Step();
        Assert.Equal("视频无法播放", _m.ToastText);
        Assert.Contains(_m.Stage.Logs, l => l.Text.Contains("shipped video is missing", StringComparison.Ordinal));
        Assert.True(_panel.selectPanel!.ActiveSelf);
        _panel.OpenVideoPanel();
        Assert.True(_panel.playPanel!.ActiveSelf);
    }

    [Fact]
    public void Only_the_chosen_file_button_is_highlighted()
    {
        using var current = _m.Stage.Engine.Enter();
        var parent = _panel.fileButtons[0].Transform.Parent!;
        // Two buttons join the one already in the scene, so index 1 has a neighbour on both sides
        // that must stay white.
        for (var i = 0; i < 2; i++)
            _panel.fileButtons.Add(UIBuild.Button("File" + (i + 1), parent, new System.Numerics.Vector2(100, 40), "f"));
        _panel.UpdateButton(1);
        var looks = _panel.fileButtons.Select(b => (b.GetComponent<Image>()!.FillCenter, b.GetComponent<Image>()!.Color)).ToArray();
        Assert.Equal([(false, Color.White), (true, new Color(0.8f, 0.24f, 0.24f, 1f)), (false, Color.White)], looks);
    }

    [Fact]
    public void Entering_shows_the_meeting_panel_and_keeps_its_hidden_objects_hidden()
    {
        _panel.EnterTmp();
        Assert.True(_m.Controller.panelRoot!.ActiveSelf);
        var hidden = _panel.enterDisable[0];
        // Showing the object by hand tests that the panel hides it again in the next frame, not
        // just once on entry.
        hidden.SetActive(true);
        _m.Stage.Step();
        Assert.False(hidden.ActiveSelf);
    }
}
