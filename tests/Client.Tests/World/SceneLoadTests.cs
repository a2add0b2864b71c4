/*
 * Checks the switch from one content scene to another: which package a key opens, where the player
 * appears, the fallbacks when a package fails, and a log out at any stage. Tests write packages
 * first, then either run a whole load through the world stage or ask SceneLoadManager directly and
 * step until the loader is idle. Handlers on the static start and finish events note the time and
 * frame of each, which the tests use for order, timing and counts.
 */
using TeloVarin.Client.Metting;
using TeloVarin.Client.Network;
using TeloVarin.Client.Player;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Content;
using TeloVarin.Platform.Objects;
using System.Numerics;

namespace TeloVarin.Client.Tests.World;

/// <summary>
/// Scene state and events are static, so xUnit has to run these tests in sequence with the others
/// of the collection.
/// </summary>
[Collection(NetStaticsCollection.Name)]
public sealed class SceneLoadTests : IDisposable
{
    private readonly WorldStage _world = new();
    /// <summary>
    /// Start and finish events in the order they came, with stage time and frame number.
    /// </summary>
    private readonly List<(string What, double At, int Frame)> _events = [];

    public SceneLoadTests()
    {
        SceneLoadManager.OnSceneLoadStart += OnStart;
        SceneLoadManager.OnSceneLoadFinish += OnFinish;
    }

    public void Dispose()
    {
        // The handlers come off before the exception check, which can throw, so a failing test
        // leaves none of these two behind on the static events.
        SceneLoadManager.OnSceneLoadStart -= OnStart;
        SceneLoadManager.OnSceneLoadFinish -= OnFinish;
        _world.Stage.AssertNoExceptions();
        _world.Dispose();
    }

    /// <summary>Toasts asked for; the stage has no toast object, so each one is logged as not shown.</summary>
    private int Toasts(string text) => _world.Count("MessageShow: no toast in this scene for: " + text);

    private void OnStart() => _events.Add(("start", _world.Stage.Seconds, _world.Stage.Engine.Time.FrameCount));

    private void OnFinish(SceneMap? map) => _events.Add(("finish", _world.Stage.Seconds, _world.Stage.Engine.Time.FrameCount));


    [Fact]
    public void The_main_key_opens_its_suffixed_package_and_the_switch_runs_in_order()
    {
        // The package has the suffixed name, while the request below uses the plain key, so the
        // load works only if the key is mapped.
        _world.WritePackage(SceneConstants.MainScene, spawnAt: [4, 0, 2]);
        NetworkPlayerManager.AddNetworkPlayer("early", 1, "早到的人");
        Assert.Single(NetworkPlayerManager.NetworkPlayers);
        double asked = _world.Stage.Seconds;

        SceneLoadManager.LoadTargetScene("主场景", -1);

        // Removal happens inside the call; the start is told after the pause.
        Assert.Empty(NetworkPlayerManager.NetworkPlayers);
        Assert.Empty(_events);
        Assert.Equal(SceneConstants.MainScene, SceneLoadManager.LoadedSceneMap);
        // The map id is the position of the scene's name in SceneNames, so reordering that list
        // changes the ids.
        Assert.Equal(SceneConstants.SceneNames.ToList().IndexOf(SceneConstants.MainScene), SceneLoadManager.MapId);

        int finishFrame = -1, idleFrame = -1;
        var covers = new HashSet<(string, string)>();
        // The condition doubles as a probe: as the stage is stepped it collects the cover's texts
        // until the finish event, and it ends the wait once the loader is idle.
        _world.StepUntil(() =>
        {
            if (LoadingPanel.inLoadingProgress && !_events.Any(e => e.What == "finish"))
                covers.Add((_world.Cover.loadingText!.Text, _world.Cover.subText!.Text));
            if (finishFrame < 0 && _events.Any(e => e.What == "finish"))
                finishFrame = _world.Stage.Engine.Time.FrameCount;
            if (!_world.Loader.IsLoading)
                idleFrame = _world.Stage.Engine.Time.FrameCount;
            return idleFrame >= 0;
        }, "the load");

        Assert.Equal(["start", "finish"], _events.Select(e => e.What));
        // The expected percentage is formatted here in the same way, so the check does not depend
        // on how the current culture writes it.
        Assert.Contains((SceneLoadManager.LoadingText, string.Format("{0:P1}", 0f)), covers);
        Assert.All(covers, c => Assert.Equal(SceneLoadManager.LoadingText, c.Item1));
        // Gives the cover time to play its closing animation, which goes on after the loader is
        // idle.
        _world.Stage.StepSeconds(0.4);
        Assert.False(LoadingPanel.inLoadingProgress);
        // The start comes after a pause of 0.3334 s, at most one step of 0.02 s late; the 1e-9
        // absorbs rounding in the summed clock.
        Assert.InRange(_events[0].At - asked, 0.3334, 0.3334 + 0.02 + 1e-9);
        // The loader unlocks one frame after the finish is told, so a finish handler still runs
        // while it is loading.
        Assert.Equal(1, idleFrame - _events[1].Frame);
        Assert.Equal(new Vector3(4, 0, 2), _world.Player.RespawnPos);
        Assert.Equal("scenes/" + SceneConstants.MainScene + ".json", _world.Loader.CurrentScenePath);
        Assert.Equal(SceneConstants.MainScene, _world.Stage.Engine.Scenes.ActiveScene.Name);
        Assert.True(PlayerController.CanMove);
        Assert.Equal(1, _world.Count("场景加载完成"));
        Assert.Equal(1, _world.ExitsSent);
        Assert.Equal(1, _world.JoinsSent);
    }

    [Fact]
    public void In_a_meeting_a_load_sends_no_exit_but_every_load_sends_the_join()
    {
        _world.WritePackage(SceneConstants.SmallHall);
        _world.WritePackage(SceneConstants.HistoricSite);
        // A user in a meeting sends no exit when changing scene, but still sends a join for each
        // load, here two.
        MettingManager.IsUserInMetting = true;
        try
        {
            _world.Load(SceneConstants.SmallHall);
            _world.Load(SceneConstants.HistoricSite);
            _world.Stage.Step(2);

            Assert.Equal(0, _world.ExitsSent);
            Assert.Equal(2, _world.JoinsSent);
        }
        finally
        {
            // The flag is static and would change the exit count in later tests.
            MettingManager.IsUserInMetting = false;
        }
    }

    [Theory]
    [InlineData("HistoricSite_N", "HistoricSite_N", 0.15f)]
    [InlineData("HistoricSite", "HistoricSite_N", 0.15f)]
    [InlineData("初心岛", "初心岛", 0.55f)]
    [InlineData("山顶美术馆", "山顶美术馆", 0.55f)]
    [InlineData("宣誓大厅", "宣誓大厅_N", 0.2f)]
    [InlineData("神秘会场", "神秘会场", 0.2f)]
    public void Each_key_opens_its_package_and_sets_the_step_height(string key, string package, float step)
    {
        // Only the expected package exists, so a key mapped to any other name could not load it.
        // The rows cover full names, short keys that gain a suffix, names used as they are and an
        // unknown key, which opens under its own name with a step height of 0.2.
        _world.WritePackage(package);
        _world.Load(key);

        Assert.Equal(package, SceneLoadManager.MapName);
        Assert.Equal(step, _world.Player.controller!.StepOffset);
    }

    [Fact]
    public void A_request_during_a_load_loads_nothing_and_leaves_the_running_loads_spawn_alone()
    {
        // The alternate is here to expose a leak: if the refused request's index 0 reached the
        // running load, the player would appear at 9 and not at 1.
        _world.WritePackage(SceneConstants.MainScene, spawnAt: [1, 0, 1], alternates: [[9, 0, 9]]);
        _world.WritePackage(SceneConstants.OathHall);

        SceneLoadManager.LoadTargetScene("主场景", -1);
        // Three steps are well inside the pause before the start event, so the second request
        // meets a load that has hardly begun.
        _world.Stage.Step(3);
        SceneLoadManager.LoadTargetScene("宣誓大厅", 0);
        _world.StepUntil(() => !_world.Loader.IsLoading, "the first load");

        Assert.Equal(SceneConstants.MainScene, SceneLoadManager.MapName);
        Assert.Equal(new Vector3(1, 0, 1), _world.Player.RespawnPos);
        Assert.Equal(1, _events.Count(e => e.What == "finish"));
        Assert.Equal(0, _world.Count("loadedSceneName : 宣誓大厅_N"));
    }

    [Theory]
    [InlineData(0, 9f, false)]
    [InlineData(-1, 1f, false)]
    [InlineData(5, 1f, true)]
    public void The_spawn_index_chooses_an_alternate_and_one_outside_the_list_falls_back_to_the_spawn_point(int index, float x, bool logged)
    {
        // One alternate makes 0 the only valid index. -1 asks for the spawn point and logs
        // nothing, while 5 lies outside the list and gets the same point with a log line.
        _world.WritePackage(SceneConstants.MainScene, spawnAt: [1, 0, 1], alternates: [[9, 0, 9]]);
        _world.Load("主场景", index);

        Assert.Equal(x, _world.Player.RespawnPos.X);
        Assert.Equal(logged, _world.Stage.Logs.Any(l => l.Text.Contains("备用出生点", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_scene_without_a_spawn_point_puts_the_player_at_its_origin_and_finishes_without_a_map()
    {
        // Both starting values differ from what is expected, so the zero position and the null map
        // show that the load really wrote the one and passed the other.
        _world.Player.RespawnPos = new Vector3(7, 7, 7);
        SceneMap? seen = new SceneMap();
        SceneLoadManager.OnSceneLoadFinish += map => seen = map;
        _world.WritePackage(SceneConstants.Island, withSpawn: false);

        _world.Load(SceneConstants.Island);

        Assert.Null(seen);
        Assert.Equal(Vector3.Zero, _world.Player.RespawnPos);
        Assert.Null(SceneLoadManager.CurrentSpawn);
    }

    [Fact]
    public void A_missing_package_falls_back_to_the_test_scene_after_two_seconds_with_its_extra_collider()
    {
        _world.WritePackage(SceneConstants.TestScene);
        _world.WritePackage(SceneConstants.OathHall);

        SceneLoadManager.LoadTargetScene(SceneConstants.Island, -1);
        // The toast marks the moment the failure is noticed, and the two seconds to the fallback
        // are counted from there.
        _world.StepUntil(() => Toasts(SceneLoadManager.MissingPackageText) == 1, "the toast");
        double toastAt = _world.Stage.Seconds;
        _world.StepUntil(() => _world.Count("loadedSceneName : testscene") == 1, "the fallback request");
        Assert.InRange(_world.Stage.Seconds - toastAt, 2.0, 2.0 + 0.021);
        _world.StepUntil(() => !_world.Loader.IsLoading, "the fallback load");

        Assert.Equal(SceneConstants.TestScene, SceneLoadManager.MapName);
        // The package writes this collider switched off, so the fallback turned it on. The normal
        // load further down leaves it off.
        Assert.True(SceneLoadManager.CurrentSpawn!.customCollider!.ActiveSelf);
        // The failed request raises no finish event; the one counted belongs to the fallback.
        Assert.Equal(1, _events.Count(e => e.What == "finish"));

        _world.Load("宣誓大厅");
        Assert.False(SceneLoadManager.CurrentSpawn!.customCollider!.ActiveSelf);
    }

    [Fact]
    public void An_unreadable_package_falls_back_to_the_historic_site()
    {
        _world.WriteBroken(SceneConstants.OathHall);
        _world.WritePackage(SceneConstants.HistoricSite);

        _world.Load("宣誓大厅");
        // The loader can be idle between the failure and the fallback, so the wait asks for the
        // new map name as well.
        _world.StepUntil(() => SceneLoadManager.MapName == SceneConstants.HistoricSite && !_world.Loader.IsLoading, "the fallback load");

        Assert.Equal(1, _world.Count("loadedSceneName : HistoricSite_N"));
        Assert.Equal(1, Toasts(SceneLoadManager.BrokenPackageText));
        Assert.True(SceneLoadManager.CurrentSpawn!.customCollider!.ActiveSelf);
        // The step height follows the scene that was really loaded, not the one asked for.
        Assert.Equal(0.15f, _world.Player.controller!.StepOffset);
    }

    [Theory]
    [InlineData("没有这个场景")]
    [InlineData("初心岛")]
    public void When_the_fallback_fails_too_the_loader_unlocks_once_and_tries_nothing_more(string key)
    {
        // Neither the requested package nor "testscene" exists.
        SceneLoadManager.LoadTargetScene(key, -1);
        _world.StepUntil(() => !_world.Loader.IsLoading, "the loader to unlock");
        // Longer than the two seconds before a fallback, so a further attempt would show up in the
        // counts below.
        _world.Stage.StepSeconds(5);

        Assert.False(_world.Loader.IsLoading);
        Assert.Equal(1, _world.Count("loadedSceneName : testscene"));
        // One toast for the request and one for its fallback, then nothing more.
        Assert.Equal(2, Toasts(SceneLoadManager.MissingPackageText));
        Assert.True(PlayerController.CanMove);
        Assert.DoesNotContain(_events, e => e.What == "finish");

        // A failed fallback must leave the loader usable, so an ordinary load has to work straight
        // afterwards.
        _world.WritePackage(SceneConstants.OathHall);
        _world.Load("宣誓大厅");
        Assert.Equal(SceneConstants.OathHall, SceneLoadManager.MapName);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(20)]
    [InlineData(40)]
    public void A_log_out_during_a_load_ends_it_without_finishing(int framesBeforeLogOut)
    {
        _world.WritePackage(SceneConstants.MainScene);
        _world.WritePackage(SceneConstants.OathHall);
        _world.Load("主场景");
        // Drops the first load's events, so a finish seen later could come only from the
        // interrupted one.
        _events.Clear();

        SceneLoadManager.LoadTargetScene("宣誓大厅", -1);
        // At 0.02 s a step, the rows log out after 0.04, 0.4 and 0.8 s: once within the opening
        // pause and twice after it.
        _world.Stage.Step(framesBeforeLogOut);
        // Counted just before the log out, so the check below shows that the ended load did not
        // switch sending on afterwards.
        int switchedOn = _world.Count("sendingData : True");
        SceneLoadManager.RemoveLoadedScene();
        _world.StepUntil(() => !_world.Loader.IsLoading, "the load to end");
        _world.Stage.Step(5);

        Assert.DoesNotContain(_events, e => e.What == "finish");
        // This line and the single join come from the first load; the interrupted one adds
        // neither.
        Assert.Equal(1, _world.Count("场景加载完成"));
        Assert.Equal(1, _world.JoinsSent);
        Assert.Equal(switchedOn, _world.Count("sendingData : True"));
        // The log out must close the packages of both the old scene and the one being loaded, and
        // leave neither scene behind.
        Assert.Empty(ContentPackage.OpenPackages);
        Assert.Equal(string.Empty, _world.Loader.CurrentScenePath);
        Assert.DoesNotContain(_world.Stage.Engine.Scenes.LoadedScenes, s => s.Name == SceneConstants.OathHall || s.Name == SceneConstants.MainScene);
    }

    [Fact]
    public void A_log_out_unloads_the_scene_and_keeps_the_map_id()
    {
        _world.WritePackage(SceneConstants.OathHall);
        _world.Load("宣誓大厅");
        NetworkPlayerManager.AddNetworkPlayer("other", 1, "别人");
        // Kept for comparison, because a log out clears the scene, its bundle and the players but
        // leaves the last map id in place.
        int map = SceneLoadManager.MapId;

        SceneLoadManager.RemoveLoadedScene();
        _world.Stage.Step(5);

        Assert.Equal(string.Empty, _world.Loader.CurrentScenePath);
        Assert.Null(_world.Loader.CurrentBundle);
        Assert.Empty(ContentPackage.OpenPackages);
        Assert.Empty(NetworkPlayerManager.NetworkPlayers);
        Assert.Equal(map, SceneLoadManager.MapId);
        Assert.DoesNotContain(_world.Stage.Engine.Scenes.LoadedScenes, s => s.Name == SceneConstants.OathHall);
    }

}
