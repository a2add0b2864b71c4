/*
 * Checks how objects in the player's range become buttons and what happens when they are used. The
 * player's InteractTrigger receives colliders that enter or leave, and InteractManager keeps one
 * button per InteractObject in the static activeButtons map. Clicking or pressing a key runs the
 * kind of interaction attached to the object, such as a lamp, a chair or a light switch. Most
 * tests call ProcessInteract themselves on points placed far away; the last one lets the physics
 * world do it. Trigger volumes that react to the player's tag are covered as well.
 */
using System.Numerics;
using TeloVarin.Client.Interact;
using TeloVarin.Client.Player;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Client.Tests.Frame;
using TeloVarin.Platform.Animation;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Physics;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Tests.Exhibits;

[Collection(NetStaticsCollection.Name)]
public sealed class InteractionTests : IDisposable
{
    private readonly MainSceneStage _main = new();

    public void Dispose() => _main.Dispose();

    /// <summary>
    /// Looked up on every use, since the instance belongs to the main scene that is built anew for
    /// each test.
    /// </summary>
    private static InteractManager Manager => InteractManager.instance!;

    private InteractTrigger Trigger => PlayerController.instance!.GetComponent<InteractTrigger>()!;

    /// <summary>
    /// Returns both parts because the trigger is fed colliders, while activeButtons is keyed by the
    /// object. A frame runs before returning, so the new components are live when the test uses
    /// them.
    /// </summary>
    private (InteractObject Obj, BoxCollider Collider) Point(string name, string questId = "", Sprite? icon = null)
    {
        // far from the player, so only the calls of the test enter and leave
        var obj = new SceneObject(name, _main.Stage.Engine.Scenes.ActiveScene);
        obj.Transform.Position = new Vector3(500, 500, 500);
        var collider = obj.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        var point = obj.AddComponent<InteractObject>();
        point.buttonName = name + " caption";
        point.questId = questId;
        point.buttonIcon = icon;
        _main.Stage.Step();
        return (point, collider);
    }

    private static string Caption(SceneObject button) => button.Transform.Find("text")!.SceneObject.GetComponent<Label>()!.Text;

    [Fact]
    public void ButtonsFollowTheObjectsInRangeAndTheListHidesWhenTheLastLeaves()
    {
        var (a, ca) = Point("A");
        var (b, cb) = Point("B");
        Trigger.ProcessInteract(ca, true);
        Trigger.ProcessInteract(cb, true);
        Trigger.ProcessInteract(ca, true); // a second enter of the same collider: still one button
        _main.Stage.Step();
        Assert.Equal(2, InteractManager.activeButtons.Count);
        Assert.True(Manager.buttonList!.ActiveSelf);
        Assert.True(Manager.selection!.ActiveSelf);

        Trigger.ProcessInteract(ca, false);
        // Leaving twice mirrors the doubled enter above: A's button goes, and B's entry must not
        // be touched.
        Trigger.ProcessInteract(ca, false);
        _main.Stage.Step();
        Assert.Equal([b], InteractManager.activeButtons.Keys);

        Trigger.ProcessInteract(cb, false);
        _main.Stage.Step();
        Assert.Empty(InteractManager.activeButtons);
        Assert.False(Manager.buttonList.ActiveSelf);
        Assert.False(Manager.selection.ActiveSelf);
        Assert.True(Manager.selection.IsAlive()); // the marker was not destroyed with its button
    }

    [Fact]
    public void TheButtonsStandOnScreenAtTheirFullSize()
    {
        var (a, c) = Point("A");
        Trigger.ProcessInteract(c, true);
        _main.Stage.Step(2);
        var rect = InteractManager.activeButtons[a].GetComponent<UIRect>()!;
        var screen = _main.Input.ScreenSize;
        Assert.True(rect.ScreenRect.X >= 0 && rect.ScreenRect.Right <= screen.X && rect.ScreenRect.Y >= 0 && rect.ScreenRect.Top <= screen.Y, rect.ScreenRect.ToString());
        // The bounds check alone would also pass for a button collapsed to nothing, so the full
        // size is compared too.
        Assert.Equal(new Vector2(340, 96), rect.Rect.Size);
    }

    [Fact]
    public void AnObjectWithTwoCollidersKeepsItsButtonUntilTheLastLeaves()
    {
        var (a, first) = Point("A");
        // Both colliders belong to one object. Range is tracked per collider but the button per
        // object, so the first exit must leave the button in place.
        var second = a.SceneObject.AddComponent<SphereCollider>();
        Trigger.ProcessInteract(first, true);
        Trigger.ProcessInteract(second, true);
        Assert.Single(InteractManager.activeButtons);
        Trigger.ProcessInteract(first, false);
        Assert.Single(InteractManager.activeButtons);
        Trigger.ProcessInteract(second, false);
        Assert.Empty(InteractManager.activeButtons);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnIconBringsTheCaptionAndWithoutOneTheTemplateStays(bool withIcon)
    {
        var icon = withIcon ? new Sprite(new Texture(4, 4), "pin") : null;
        var (a, c) = Point("A", icon: icon);
        Trigger.ProcessInteract(c, true);
        var button = InteractManager.activeButtons[a];
        var image = button.Transform.Find("icon")!.SceneObject.GetComponent<Image>()!;
        // The caption follows the icon: without one, the button keeps the template's "互动" even
        // though buttonName is set.
        Assert.Equal(withIcon ? "A caption" : "互动", Caption(button));
        // Without an icon this compares null with the image's sprite and expects false, so the
        // template's own sprite must still be there.
        Assert.Equal(withIcon, ReferenceEquals(icon, image.Sprite));
    }

    /// <summary>
    /// Blank ids, including one of spaces only, must report nothing. A real id is reported again on
    /// every click, so two clicks give two reports.
    /// </summary>
    [Theory]
    [InlineData("   ", 0)]
    [InlineData("", 0)]
    [InlineData("q1", 2)]
    public void TheQuestIsReportedOnEveryClickBeforeTheKindActs(string questId, int reports)
    {
        var (a, _) = Point("A", questId);
        var kind = a.SceneObject.AddComponent<InteractTest>();
        a.SendInteract();
        a.SendInteract();
        var lines = _main.Stage.Logs.Select(l => l.Text).ToList();
        var quests = lines.Where(t => t.Contains("发送任务完成请求   id : q1  type : 1")).ToList();
        Assert.Equal(reports, quests.Count);
        // The attached kind acts on both clicks whether or not a quest was reported.
        Assert.Equal(2, lines.Count(t => t == "On Interact : A"));
        // Compares the first report with the first action in the log, which fixes the order within
        // a click.
        if (reports > 0)
            Assert.True(lines.IndexOf(quests[0]) < lines.IndexOf("On Interact : A"));
    }

    [Fact]
    public void DisablingAnObjectInRangeRemovesItsButtonAtOnceAndAfterTheManagerItOnlyLeavesTheMap()
    {
        var (a, c) = Point("A");
        var (b, cb) = Point("B");
        Trigger.ProcessInteract(c, true);
        Trigger.ProcessInteract(cb, true);
        var button = InteractManager.activeButtons[a];
        a.SceneObject.SetActive(false);
        // No frame has run since the object was disabled, so the entry must leave the map within
        // SetActive itself.
        Assert.False(InteractManager.activeButtons.ContainsKey(a));
        // Destruction may be put off to the end of the frame, so a button that is only marked for
        // it counts as removed.
        Assert.True(button.IsDestroyPending || button.IsDestroyed);

        // With the manager gone first, as can happen when a scene is torn down, disabling B must
        // still clear its entry from the static map and must not throw for lack of a manager.
        EngineObject.DestroyImmediate(Manager.SceneObject);
        b.SceneObject.SetActive(false);
        Assert.Empty(InteractManager.activeButtons);
        _main.Stage.Step();
        _main.Stage.AssertNoExceptions();
    }

    [Fact]
    public void TabMovesTheSelectionAndEUsesTheSelectedButton()
    {
        var used = new List<string>();
        foreach (var name in new[] { "A", "B" })
        {
            var (p, c) = Point(name);
            // Every point gets a child lamp that starts active. Using the point switches it off,
            // which shows whose button was used.
            p.SceneObject.AddComponent<InteractActiveObject>().toggleObjects.Add(new SceneObject(name + "Lamp", p.Transform));
            Trigger.ProcessInteract(c, true);
        }

        _main.Stage.Step();
        Assert.Equal(0, Manager.SelectedIndex);
        _main.Press(Key.Tab);
        Assert.Equal(1, Manager.SelectedIndex);
        // The marker is moved under the selected button, so its parent tells which one is
        // selected.
        Assert.True(Manager.selection!.Transform.IsChildOf(Manager.allButtons[1].Transform));
        _main.Press(Key.E);
        var lampB = InteractManager.activeButtons.Keys.Single(k => k.Name == "B").Transform.Find("BLamp")!.SceneObject;
        var lampA = InteractManager.activeButtons.Keys.Single(k => k.Name == "A").Transform.Find("ALamp")!.SceneObject;
        Assert.False(lampB.ActiveSelf);
        // A was selected before Tab, so a key press that ignored the move would have switched this
        // lamp off instead.
        Assert.True(lampA.ActiveSelf);
    }

    [Fact]
    public void TheLightSwitchWritesOneThenZeroIntoEachRenderersOwnMaterial()
    {
        var shared = new Material(Color.White);
        var lamps = Enumerable.Range(0, 2).Select(i =>
        {
            var r = MeshRenderer.CreatePrimitive(PrimitiveKind.Box, "Lamp" + i);
            // Both lamps start with the same material object. Writing to it directly would change
            // every renderer that uses it, so the switch must write to a separate material per
            // renderer.
            r.Material = shared;
            return r;
        }).ToList();
        var (a, _) = Point("Switch");
        var light = a.SceneObject.AddComponent<InteractLightSwitch>();
        light.meshes.AddRange(lamps);
        light.shaderPropertieName = Material.EmissionProperty;

        light.OnInteract();
        Assert.True(light.lightOn);
        Assert.All(lamps, l => Assert.Equal(1f, l.Material!.GetFloat(Material.EmissionProperty)));
        // The shared material still reads 0 while the lamps read 1, which proves that the write
        // did not reach it.
        Assert.Equal(0f, shared.GetFloat(Material.EmissionProperty));
        light.OnInteract();
        Assert.False(light.lightOn);
        Assert.All(lamps, l => Assert.Equal(0f, l.Material!.GetFloat(Material.EmissionProperty)));
    }

    [Fact]
    public void SeatingThePlayerOnAChairClearsTheOtherChairs()
    {
        // A chair needs both places set: one where the player sits and one where the player is put
        // on standing up.
        InteractChair Chair(string name)
        {
            var (p, _) = Point(name);
            var chair = p.SceneObject.AddComponent<InteractChair>();
            chair.enterPoint = new SceneObject(name + "Seat", p.Transform).Transform;
            chair.exitPoint = new SceneObject(name + "Exit", p.Transform).Transform;
            return chair;
        }

        var first = Chair("First");
        var second = Chair("Second");
        first.OnInteract();
        Assert.True(first.sitin);
        // The player moves straight from one chair to the other. The first must be released
        // without being used again, otherwise two chairs would claim the player.
        second.OnInteract();
        Assert.True(second.sitin);
        Assert.False(first.sitin);
        // Using the occupied chair again means standing up, and movement has to be enabled again
        // afterwards.
        second.OnInteract();
        Assert.False(second.sitin);
        Assert.True(PlayerController.CanMove);
    }

    public enum Volume
    {
        AnimatorBool,
        ActiveObject,
    }

    /// <summary>
    /// The flag follows the visitor: true inside, false after leaving. The sign gets no exit call
    /// here, so shownAfter is its state after entering alone.
    /// </summary>
    [Theory]
    [InlineData("Player", true, false, true)]
    [InlineData("Untagged", false, false, false)]
    public void TriggerVolumesReactOnlyToThePlayerTag(string tag, bool flagInside, bool flagAfter, bool shownAfter)
    {
        var other = new SceneObject("Visitor", _main.Stage.Engine.Scenes.ActiveScene) { Tag = tag }.AddComponent<SphereCollider>();
        var door = new SceneObject("Door", _main.Stage.Engine.Scenes.ActiveScene);
        var animator = door.AddComponent<Animator>();
        var controller = new AnimatorController("door") { DefaultState = "Shut" };
        // The parameter is found by name, so it must match paramName below, and it has to exist
        // before the animator is asked for it.
        controller.AddParameter("Open", AnimatorParameterType.Bool);
        controller.AddState("Shut");
        animator.Controller = controller;
        var shown = new SceneObject("Sign", door.Transform);
        shown.SetActive(false);
        var flag = door.AddComponent<PlayerTriggerEnter_AnimatorBool>();
        flag.animator = animator;
        flag.paramName = "Open";
        var show = door.AddComponent<PlayerTrigger_ActiveGameObj>();
        show.obj = shown;
        _main.Stage.Step();

        // The callbacks are called directly, so the outcome depends on the visitor's tag and not
        // on a physical overlap.
        flag.OnTriggerEnter(other);
        show.OnTriggerEnter(other);
        Assert.Equal(flagInside, animator.GetBool("Open"));
        flag.OnTriggerExit(other);
        Assert.Equal(flagAfter, animator.GetBool("Open"));
        Assert.Equal(shownAfter, shown.ActiveSelf);
    }

    [Fact]
    public void WalkingIntoAPointGivesItsButtonThroughThePhysicsWorld()
    {
        var player = PlayerController.instance!;
        var (a, c) = Point("Walked");
        // The point first stands 30 units away, so the empty map shows that nothing is offered out
        // of reach. Moving it to 1 unit then makes the physics world report the overlap, with no
        // call to ProcessInteract from the test.
        a.Transform.Position = player.Transform.Position + new Vector3(0, 0.9f, 30);
        c.Size = new Vector3(1, 2, 1);
        _main.Stage.Step(3);
        Assert.Empty(InteractManager.activeButtons);
        a.Transform.Position = player.Transform.Position + new Vector3(0, 0.9f, 1f);
        // A few frames pass so that the physics world can notice the new position and raise the
        // enter event.
        _main.Stage.Step(3);
        Assert.Single(InteractManager.activeButtons);
        Assert.Equal(SceneConstants.PlayerTag, player.Tag);
    }
}
