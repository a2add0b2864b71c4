/*
 * Checks interaction points end to end: a lamp switch that reports a quest, a portal that changes
 * the player's place, and an exhibit that plays a video. Both tests start a ClientVenue, sign in
 * and load a scene through Load. StandNextTo then teleports the player to a point and waits for
 * its button, which Press clicks through InteractManager.activeButtons. That order is required, as
 * a point has no entry there until the player is near.
 */
using System.Numerics;
using NetAPI;
using NetAPI.NetMessage;
using TeloVarin.Client;
using TeloVarin.Client.Interact;
using TeloVarin.Client.Player;
using TeloVarin.Client.SceneEdit;
using TeloVarin.EndToEnd.Tests.Network;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.EndToEnd.Tests.Client;

/// <summary>The whole client in the fallback scene, standing next to its interaction points and using their buttons.</summary>
[Collection(JourneyCollection.Name)]
public sealed class InteractionJourneyTests
{
    /// <summary>
    /// Both tests can use one number because each venue has its own server and fresh data folder.
    /// </summary>
    private const string Phone = "13700000031";

    [Fact]
    public void The_lamp_switch_reports_its_quest_as_type_1_on_every_click_and_the_portal_lands_at_spawn_2()
    {
        using var venue = new ClientVenue();
        using var calm = venue.KeepWatchdogCalm();
        venue.RunStartUp();
        RemotePlayerJourneyTests.SignIn(venue, Phone);
        venue.WaitForSession();
        Load(venue, SceneConstants.TestScene, -1);
        var quests = new List<UserQuestCompleted>();
        // The subscription lives on the bus, which a watchdog rebuild would empty; the calm hook
        // above keeps it in place while the answers are counted.
        NetEventBus.Subscribe<UserQuestCompleted>(r => quests.Add(r), false);

        var lamp = StandNextTo(venue, "LampSwitch");
        for (int click = 1; click <= 3; click++)
        {
            int expected = click;
            Press(lamp);
            // Waits for each answer before the next click, so clicks two and three show that an
            // already completed quest is still reported.
            venue.WaitUntil(() => quests.Count == expected, "the quest's answer to click " + click);
        }

        Assert.All(quests, q => Assert.Equal(("q1", 1, true), (q.QuestId, q.Typ, q.Completed)));

        var portal = StandNextTo(venue, "Portal");
        Press(portal);
        // Waits for the load to begin first; otherwise the next wait could pass before the portal
        // had started anything.
        venue.WaitUntil(() => SceneLoadManager.instance!.IsLoading, "the portal's load");
        venue.WaitUntil(() => !SceneLoadManager.instance!.IsLoading, "the portal's landing");
        venue.Stage.Step(3);
        var spawn = EngineObject.FindObjectOfType<SpawnPoint>()!;
        var landing = spawn.altSpawns[2].Position;
        var at = PlayerController.instance!.Transform.Position;
        // Compares X and Z only, so the height at which the player comes to rest does not matter.
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(landing.X, landing.Z)) < 0.5f, $"landed at {at}, spawn 2 is {landing}");
        venue.Stage.AssertNoExceptions();
    }

    [Fact]
    public void The_site_video_exhibit_plays_from_a_relative_and_from_an_absolute_address()
    {
        using var venue = new ClientVenue();
        using var calm = venue.KeepWatchdogCalm();
        venue.RunStartUp();
        RemotePlayerJourneyTests.SignIn(venue, Phone);
        venue.WaitForSession();
        Load(venue, "HistoricSite", -1);
        var exhibit = EngineObject.FindObjectsOfType<InteractDisplayObject>().Single(d => d.displayVideoUrl.Length > 0);
        var point = exhibit.GetComponent<InteractObject>()!;
        string absolute = venue.Server.BaseUrl + "/media/exhibit1.mp4";

        // The array is built before the loop overwrites displayVideoUrl, so the first pair still
        // holds the exhibit's own relative address, expected to be joined to the server's base
        // address with a slash.
        foreach (var (address, expected) in new[]
        {
            (exhibit.displayVideoUrl, venue.Server.BaseUrl + "/" + exhibit.displayVideoUrl),
            (absolute, absolute),
        })
        {
            exhibit.displayVideoUrl = address;
            StandNextTo(venue, point);
            Press(point);
            var display = ObjectDisplay.ins!;
            venue.WaitUntil(() => display.videoButton is { Interactable: true }, "the play button of " + address);
            display.videoButton!.OnClick.Invoke();
            var player = display.videoPlayer!;
            venue.WaitUntil(() => player.IsPlaying && player.HasFrame, "the video of " + address);
            Assert.Equal(expected, player.Url);
            Assert.True(player.Width > 0 && player.Duration > 0);
            // Back closes one layer at a time, and both must be closed before the next address is
            // tried.
            Assert.True(display.HandleBack(), "the back key closes the video");
            Assert.True(display.HandleBack(), "then the viewer");
            venue.WaitUntil(() => !player.IsPlaying, "the video's stop");
        }

        venue.Stage.AssertNoExceptions();
    }

    private static void Load(ClientVenue venue, string key, int spawn)
    {
        SceneLoadManager.LoadTargetScene(key, spawn);
        // Waits only for the end, so it counts on IsLoading being set when LoadTargetScene
        // returns.
        venue.WaitUntil(() => !SceneLoadManager.instance!.IsLoading, "the load of " + key);
    }

    /// <summary>Teleports the player onto the point and waits for its button.</summary>
    private static InteractObject StandNextTo(ClientVenue venue, string name) =>
        StandNextTo(venue, EngineObject.FindObjectsOfType<InteractObject>().Single(p => p.Name == name));

    private static InteractObject StandNextTo(ClientVenue venue, InteractObject point)
    {
        // Half a unit off along Z, so the player stands beside the point rather than inside it.
        var target = point.Transform.Position + new Vector3(0, 0, -0.5f);
        PlayerController.instance!.TeleportPlayer(target, Quaternion.Identity);
        venue.WaitUntil(() => InteractManager.activeButtons.ContainsKey(point), "the button of " + point.Name);
        return point;
    }

    /// <summary>
    /// The lookup throws when the point has no active button, so call StandNextTo first.
    /// </summary>
    private static void Press(InteractObject point) =>
        InteractManager.activeButtons[point].GetComponent<Button>()!.OnClick.Invoke();
}
