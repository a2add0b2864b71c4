/*
 * Draws the profile, avatar chooser, announcements, team panel, map and place markers in an
 * offscreen window and checks the pixels. Each test takes a fresh screen from SignedIn, puts its
 * data straight into the panels through their static instances, steps frames so the change is
 * drawn, then captures a picture and probes it at rectangles reported by the live controls. The
 * two map tests also go through MainContentWithMap, which loads the main content scene and an
 * avatar. The instances and the team flag are static, and the shared collection keeps these tests
 * from running in parallel.
 */
using System.Numerics;
using NetAPI.NetMessage;
using TeloVarin.Client;
using TeloVarin.Client.Player;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Client.Scenes;
using TeloVarin.Client.Scenes.Main.Frame;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;
using TeloVarin.TestKit.Desktop;
using Notify = zorv.tund.com.protocol.Notify;

namespace TeloVarin.Render.Tests.Screens;

/// <summary>The account screens and the map drawn as a signed-in user sees them, at 1280x720.</summary>
[Collection(ScreenCollection.Name)]
public class AccountScreenTests
{
    /// <summary>
    /// No login takes place: the main scene is shown with the default ports, which refuse
    /// connections, and the login panel is merely hidden. Tests therefore supply the user's data
    /// themselves. The caller owns the returned screen and must dispose it.
    /// </summary>
    private static ClientScreen SignedIn()
    {
        var screen = new ClientScreen(1280, 720);
        screen.Show(MainScene.BuildIndex);
        LoginPanel.instance!.panel!.SetActive(false);
        return screen;
    }

    [Fact]
    public void TheProfileShowsTheUsersLinesStarsAndDetails()
    {
        using var screen = SignedIn();
        var page = ProfilePage.instance!;
        page.SetUserInfo(new GetUserInfo
        {
            Name = "王小明", Title = "讲解员", Mid = "did:tv:0a1b", Points = "35", CollecionStar = "53", ActiveStar = "4", Gender = 1,
        });
        UIManager.instance!.OpenMenuWithControl(ProfilePage.MenuName);
        // the page itself, without the album that shares the menu
        foreach (var album in ScreenshotManager.instance?.picObjects ?? [])
            album.SetActive(false);
        screen.Window.Step(2);

        var shot = screen.Capture("account-profile");
        foreach (var label in new[] { page.userName!, page.code!, page.score!, page.collectText!, page.activeText!, page.detailInfo!, page.buttonCollectText! })
            ScreenAssert.TextDrawn(shot, label, FrameTheme.Panel);
        // the collection bar is filled half way: accent at a quarter of it, track at three quarters
        var bar = page.collectProgress!.GetComponent<UIRect>()!.ScreenRect;
        // Samples at 25% and 75% of the bar's width bracket the fill's end, so any fill between
        // those two points passes. Near the accent means within 0.15 on every channel; away from
        // it means more than 0.3 off on at least one.
        Assert.True(Distance(shot.At((int)(bar.X + bar.Width * 0.25f), (int)bar.Center.Y), FrameTheme.Accent) < 0.15f);
        Assert.True(Distance(shot.At((int)(bar.X + bar.Width * 0.75f), (int)bar.Center.Y), FrameTheme.Accent) > 0.3f);
        screen.Window.Stage.AssertNoExceptions();
    }

    [Fact]
    public void TheChooserShowsTheFemaleSlotsWithTheirPicturesAndTheChosenHighlight()
    {
        using var screen = SignedIn();
        var chooser = AvatarSelect.instance!;
        // Opening with 2 must lead to the female slots, which is why mPanel is expected to be
        // inactive below.
        chooser.OpenAvatarSelect(2);
        chooser.SelectAvatar(4);
        screen.Window.Step(3);

        var shot = screen.Capture("account-avatar-chooser");
        Assert.False(chooser.mPanel!.ActiveSelf);
        ScreenAssert.TextDrawn(shot, screen.Label("Title"), FrameTheme.Panel);
        var highlight = chooser.avatar4Select!.GetComponent<UIRect>()!.ScreenRect;
        // Probes three pixels inside the left edge at mid-height, where the highlight's border
        // shows beside the slot's picture.
        Assert.True(Distance(shot.At((int)highlight.X + 3, (int)highlight.Center.Y), FrameTheme.Accent) < 0.15f);
        // the slot's picture is the avatar's portrait, not an empty white frame
        var picture = chooser.f2!.GetComponentInChildren<RawImage>()!.RectTransform.ScreenRect;
        // White has a red value of 1, so more than 50 pixels with red below 0.5 can't come from a
        // blank frame.
        Assert.True(shot.Count(picture, c => c.R < 0.5f) > 50);
        screen.Window.Stage.AssertNoExceptions();
    }

    [Fact]
    public void TheAnnouncementsShowTheirTabsAndTheFirstAnnouncement()
    {
        using var screen = SignedIn();
        var panel = AnnouncementPanel.instance!;
        panel.LoadNotifyList(new NotifyList
        {
            notifyList =
            [
                new Notify { Title = "欢迎来到纪念馆", Time = "2026-01-01", Typ = 2, Content = "欢迎参观线上纪念馆。" },
                new Notify { Title = "开放时间", Time = "2026-01-02", Typ = 2, Content = "每日九时至十七时。" },
                new Notify { Title = "组队参观", Time = "2026-01-03", Typ = 2, Content = "输入队伍码即可组队。" },
            ],
        });
        UIManager.instance!.OpenMenuDisableControl(AnnouncementPanel.MenuName);
        screen.Window.Step(3);

        var shot = screen.Capture("account-announcements");
        ScreenAssert.TextDrawn(shot, panel.titleText!, FrameTheme.Panel);
        ScreenAssert.TextDrawn(shot, panel.announcementContentText!, FrameTheme.Panel);
        // No button is clicked here, so the accent behind button 0 and the plain raised colour
        // behind button 2 show that the first announcement is selected by itself.
        ScreenAssert.TextDrawn(shot, panel.currentButtons[0].GetComponentInChildren<Label>()!, FrameTheme.Accent);
        ScreenAssert.TextDrawn(shot, panel.currentButtons[2].GetComponentInChildren<Label>()!, FrameTheme.PanelRaised);
        screen.Window.Stage.AssertNoExceptions();
    }

    [Fact]
    public void TheTeamPanelDrawsBothStates()
    {
        using var screen = SignedIn();
        var team = TeamPlay.instance!;
        // The flag is static and outlives a screen, so the test sets its starting state explicitly
        // and puts it back to false at the end.
        TeamPlay.IsPlayerInTeam = false;
        UIManager.instance!.OpenMenuWithControl(TeamPlay.MenuName);
        screen.Window.Step(2);
        var outside = screen.Capture("account-team-out");
        ScreenAssert.TextDrawn(outside, team.title!, FrameTheme.Panel);
        ScreenAssert.TextDrawn(outside, team.teamInfo!, FrameTheme.Panel);
        // The code field is still empty in this state, so its placeholder is the text to look for.
        ScreenAssert.TextDrawn(outside, (Label)team.codeInput!.Placeholder!, FrameTheme.PanelRaised);

        // The menu stays open from here on: the panel has to change from the outside state to the
        // inside state in place. The first number is the team code expected in the text below.
        team.SetTeamInfos(278491, 2);
        TeamPlay.IsPlayerInTeam = true;
        screen.Window.Step(2);
        var inside = screen.Capture("account-team-in");
        Assert.Equal("当前队伍码：278491", team.teamInfo!.Text);
        ScreenAssert.TextDrawn(inside, team.title!, FrameTheme.Panel);
        ScreenAssert.TextDrawn(inside, team.teamInfo, FrameTheme.Panel);
        ScreenAssert.TextDrawn(inside, team.buttonText!, FrameTheme.Accent);
        TeamPlay.IsPlayerInTeam = false;
        screen.Window.Stage.AssertNoExceptions();
    }

    [Fact]
    public void TheMapShowsThePictureThePinAndTheSelectedAreasLabel()
    {
        using var screen = SignedIn();
        var (map, _) = MainContentWithMap(screen);
        // The area is entered before the map opens, so the map must already show area 2 as
        // selected; its label is then expected on the accent colour.
        MapSystem.PlayerEnterArea(2);
        map.OpenMap();
        // Ten frames advance the stage clock by 0.2 s, giving the opened map time to place its pin
        // and label before the capture.
        Frames(screen, 10);

        var shot = screen.Capture("account-map");
        var label = map.areaNames[2].GetComponentInChildren<Label>()!;
        ScreenAssert.TextDrawn(shot, label, FrameTheme.Accent);
        ScreenAssert.TextDrawn(shot, map.mapName!, FrameTheme.Panel);
        var pin = map.playerPinPoint!.ScreenRect;
        Assert.True(shot.Count(pin, c => Distance(c, FrameTheme.ErrorRed) < 0.15f) > 20, "the pin is drawn where its area lies");
        var picture = map.mapImage!.RectTransform.ScreenRect;
        // Only the horizontal position is checked: the pin's centre must lie strictly between the
        // picture's left and right edges.
        Assert.True(pin.Center.X > picture.X && pin.Center.X < picture.X + picture.Width);
        screen.Window.Stage.AssertNoExceptions();
    }

    [Fact]
    public void TheRingOverTheMainSceneShowsANearFullMarkerAndAFarFadedOne()
    {
        using var screen = SignedIn();
        var (map, scene) = MainContentWithMap(screen);
        Frames(screen, 5);

        var shot = screen.Capture("account-ring");
        // Single throws unless exactly one point carries the name, so renaming or duplicating
        // either place in the content scene breaks this test. The points found are also the keys
        // to the map's marker dictionaries.
        var near = scene.worldPoints.Single(p => p.Name == "纪念碑");
        var far = scene.worldPoints.Single(p => p.Name == "会址入口");
        Assert.True(map.placePoints[near].ActiveSelf && map.placePoints[far].ActiveSelf);
        Assert.Equal(1f, map.placePointIcon[near].FillAmount, 3);
        // The far marker must be partly filled, neither empty nor full, and the next check wants
        // its alpha below the near one's. Both depend on where the avatar stands, which
        // MainContentWithMap fixes at the spawn point.
        Assert.InRange(map.placePointIcon[far].FillAmount, 0.3f, 0.7f);
        Assert.True(map.placePointIcon[far].Color.A < map.placePointIcon[near].Color.A);
        var nearIcon = map.placePointIcon[near].RectTransform.ScreenRect;
        Assert.True(shot.Count(nearIcon, c => c.R > 0.6f && c.G > 0.6f && c.B > 0.6f) > 20, "the near marker's ring is drawn light");
        screen.Window.Stage.AssertNoExceptions();
    }

    /// <summary>The main content scene loaded, the avatar at its spawn point and the map built from the scene.</summary>
    private static (MapSystem Map, SceneMap Scene) MainContentWithMap(ClientScreen screen)
    {
        screen.LoadContent(SceneConstants.MainScene);
        var spawn = EngineObject.FindObjectOfType<SpawnPoint>()!;
        // The avatar is loaded and given a few frames before the player controller is used to move
        // it. After the teleport, 30 more frames let 0.6 s pass so it can settle before the map is
        // built.
        AvatarController.LoadAvatar(0);
        Frames(screen, 3);
        PlayerController.instance!.TeleportPlayer(spawn.Transform);
        Frames(screen, 30);
        var map = MapSystem.instance!;
        // The scene's map hangs on its spawn point, so a content scene without a spawn point or
        // without a map on it can't be used here.
        map.AddPlacePoints(spawn.map);
        return (map, spawn.map!);
    }

    /// <summary>
    /// Moves the stage clock by 0.02 s before each drawn frame, so time-driven movement and fades
    /// progress: 30 frames make 0.6 s.
    /// </summary>
    private static void Frames(ClientScreen screen, int count)
    {
        for (var i = 0; i < count; i++)
        {
            screen.Window.Stage.Clock.AdvanceSeconds(0.02);
            screen.Window.Step();
        }
    }

    /// <summary>
    /// The largest difference on any one colour channel, with alpha ignored. For example (0.2, 0.5,
    /// 0.9) against (0.3, 0.5, 0.6) gives 0.3, from blue alone.
    /// </summary>
    private static float Distance(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));
}
