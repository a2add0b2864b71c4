/*
 * Lays out a row of interaction samples in the fallback scene's yard, plus a flag volume and a
 * notice. Build is called by TestSceneContent with the yard's transform; it creates a point for a
 * sample, then adds the component under test to that point's object and hands it the objects it
 * acts on. Door and Volume are helpers for trigger boxes made without InteractionKit. Objects that
 * start hidden are deactivated here and passed to the component that is to show them.
 */
using System.Numerics;
using TeloVarin.Client.Interact;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Content.Kit;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Physics;
using TeloVarin.Platform.Rendering;

namespace TeloVarin.Content.Scenes;

/// <summary>The fallback scene's probes: one point of each kind, the trigger volumes, a lamp, doors and a notice with links.</summary>
internal static class TestSceneInteractions
{
    public const string PortalScene = SceneConstants.TestScene;
    /// <summary>
    /// TestSceneContent passes a main spawn and three further ones, so index 2 has a place to land;
    /// keep it in range when spawns are removed.
    /// </summary>
    public const int PortalSpawn = 2;

    public static void Build(SceneKit kit, Transform yard)
    {
        var p = kit.Palette;
        // Positions below are relative to this row, which sits at z -3 in the yard: the photo
        // point's local z of 6 is therefore 3 in the yard.
        var row = kit.Group("InteractionRow", yard, new Vector3(0, 0, -3)).Transform;

        // a probe that only logs, with a blank quest and two colliders
        var probe = InteractionKit.Point(kit, "Probe", row, new Vector3(-8, 0, 0), "测试", "   ");
        probe.SceneObject.AddComponent<InteractTest>();
        // A second trigger on the same object, covering x 0.6 to 1.8 beside the probe, so one
        // point owns two volumes that a player can enter and leave separately.
        var second = probe.SceneObject.AddComponent<SphereCollider>();
        second.IsTrigger = true;
        second.Radius = 0.6f;
        second.Center = new Vector3(1.2f, 0.8f, 0);
        kit.Box("ProbeStone", probe.Transform, new Vector3(0, 0.3f, 0), new Vector3(0.5f, 0.6f, 0.5f), p.Stone);

        // a lamp with its switch, which reports quest q1 on every use
        var lamp = kit.LampPost("Lamp", row, new Vector3(-5, 0, 1.5f));
        var head = lamp.Transform.Find("Light")!.SceneObject.GetComponent<MeshRenderer>()!;
        // The lamp head gets a material of its own because the switch below is pointed at this
        // renderer's emission; a material shared with other meshes could light them too.
        head.Material = new Material(new Color(0.55f, 0.50f, 0.36f)) { Name = "lamp glass" };
        var lampSwitch = InteractionKit.Point(kit, "LampSwitch", row, new Vector3(-5, 0, 0), "开灯", "q1");
        var light = lampSwitch.SceneObject.AddComponent<InteractLightSwitch>();
        light.meshes.Add(head);
        light.shaderPropertieName = Material.EmissionProperty;
        var sign = kit.Box("LampSign", lampSwitch.Transform, new Vector3(0, 1.2f, 0.4f), new Vector3(0.6f, 0.3f, 0.05f), p.Gold, solid: false);
        sign.SetActive(false);
        // Sits on the same object as the light switch, so one point drives both the lamp and the
        // sign, which starts hidden.
        lampSwitch.SceneObject.AddComponent<InteractActiveObject>().toggleObjects.Add(sign);

        // Both doors come from the same helper and differ in what opens them: a button on the
        // first, walking into the volume on the second.
        Door(kit, row, "Door", new Vector3(-2, 0, 0), useButton: true);
        Door(kit, row, "AutoDoor", new Vector3(1, 0, 0), useButton: false);

        var chair = InteractionKit.Point(kit, "Chair", row, new Vector3(4, 0, 0), "坐下");
        kit.Box("Seat", chair.Transform, new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.06f, 0.5f), p.DarkWood, solid: false);
        var seat = chair.SceneObject.AddComponent<InteractChair>();
        // The sit point has the height of the seat's centre, 0.45; the stand point lies on the
        // floor one unit behind, clear of the seat.
        seat.enterPoint = kit.Marker("SitPoint", chair.Transform, new Vector3(0, 0.45f, 0)).Transform;
        seat.exitPoint = kit.Marker("StandPoint", chair.Transform, new Vector3(0, 0, -1)).Transform;

        var portal = InteractionKit.Point(kit, "Portal", row, new Vector3(7, 0, 0), "传送");
        kit.Shape("Ring", portal.Transform, PrimitiveKind.Cylinder, new Vector3(0, 0.05f, 0), new Vector3(1.2f, 0.05f, 1.2f), p.Water);
        var change = portal.SceneObject.AddComponent<InteractChangeScene>();
        // Names the test scene itself, so the portal can be tried without any other scene's
        // content.
        change.sceneName = PortalScene;
        change.spawnIndex = PortalSpawn;

        var board = InteractionKit.Point(kit, "Picture", row, new Vector3(10, 0, 0), "看画");
        var picture = kit.Palette.AddPicture("exhibits/test-picture.png", ExhibitPictures.Scenery("test-picture", 800, 500, new Color(0.5f, 0.7f, 0.9f), new Color(0.3f, 0.5f, 0.2f)));
        // Wired by hand here rather than through InteractionKit.Exhibit, so the display fields are
        // set one by one.
        var show = board.SceneObject.AddComponent<InteractDisplayObject>();
        show.itemType = DisplayType.Image;
        show.displayTex = picture;
        show.displayTitle = "测试画";
        show.displaySubTitle = "800 × 500";
        show.displayText = "一幅测试用的风景画。";

        var guide = InteractionKit.Point(kit, "Guide", row, new Vector3(-11, 0, 0), "对话");
        kit.Shape("Figure", guide.Transform, PrimitiveKind.Capsule, new Vector3(0, 0.9f, 0.5f), new Vector3(0.5f, 0.9f, 0.5f), p.Cloth);
        var talk = guide.SceneObject.AddComponent<InteractShowDialogue>();
        talk.dialogueTitle = "讲解员";
        talk.json = InteractionKit.Text(kit, "dialogues/guide.json",
            "{\"contents\":[{\"content\":\"欢迎来到测试场景，这里每一种互动都有一个。\"},{\"content\":\"走近物品，点击按钮或按 E 即可互动。\"},{\"content\":\"祝参观愉快。\"}]}");

        var photo = InteractionKit.Point(kit, "PhotoPoint", row, new Vector3(0, 0, 6), "拍照");
        // The camera marker is a child of the point, four units behind it with no yaw given, where
        // the oath hall puts its camera in front and turns it by 180 degrees.
        photo.SceneObject.AddComponent<InteractStartScreenshot>().targetPoint = kit.Marker("PhotoCamera", photo.Transform, new Vector3(0, 1.6f, -4)).Transform;

        // a flag that appears the first time the player walks in; the map's areas bring their own volumes
        var flagVolume = Volume(kit, "FlagVolume", yard, new Vector3(-8, 0, 6), 3f);
        var flag = kit.Box("Flag", flagVolume.Transform, new Vector3(0, 1.5f, 0), new Vector3(0.05f, 3f, 0.05f), p.DarkWood, solid: false);
        // The cloth is a child of the pole, so deactivating the pole hides both and activating it
        // brings both back.
        kit.Box("Cloth", flag.Transform, new Vector3(0.4f, 0.35f, 0), new Vector3(0.8f, 0.5f, 0.02f), p.Cloth, solid: false);
        flag.SetActive(false);
        flagVolume.AddComponent<PlayerTrigger_ActiveGameObj>().obj = flag;

        // This is a plain string, not an interpolated one: {server} reaches TestNotice as literal
        // text.
        kit.Group("Notice", yard).AddComponent<TestNotice>().text =
            "<b>开放公告</b>\n今日开放测试场景。入口影像：<a href={server}media/intro.mp4>开场影片</a>；本地文件 <a href=file:///etc/hosts>hosts</a> 不会打开。";
    }

    /// <summary>
    /// Builds a door whose frame object carries the swing, the trigger volume and the opener
    /// together, so these components can find one another on one object.
    /// </summary>
    private static void Door(SceneKit kit, Transform parent, string name, Vector3 position, bool useButton)
    {
        var p = kit.Palette;
        var frame = kit.Group(name, parent, position);
        kit.Box("PostL", frame.Transform, new Vector3(-0.6f, 1.1f, 0.8f), new Vector3(0.1f, 2.2f, 0.1f), p.DarkWood);
        kit.Box("PostR", frame.Transform, new Vector3(0.6f, 1.1f, 0.8f), new Vector3(0.1f, 2.2f, 0.1f), p.DarkWood);
        // The hinge stands on the leaf's left edge. The leaf, 1.1 wide and offset by 0.55, then
        // spans x -0.55 to 0.55, just the gap between the posts, and turning the hinge swings it
        // about that edge instead of its middle.
        var hinge = kit.Group("Hinge", frame.Transform, new Vector3(-0.55f, 0, 0.8f)).Transform;
        kit.Box("Leaf", hinge, new Vector3(0.55f, 1.05f, 0), new Vector3(1.1f, 2.1f, 0.06f), p.Wood, solid: false);
        var swing = frame.AddComponent<DoorSwing>();
        swing.leaf = hinge;
        var volume = frame.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(2.4f, 2f, 3f);
        // Around the leaf at z 0.8 the volume reaches 1.5 to either side, z -0.7 to 2.3, so the
        // door can be approached from both.
        volume.Center = new Vector3(0, 1, 0.8f);
        // Either opener copies paramName from the swing, which must be added first; the name then
        // stays the same on both ends.
        if (useButton)
        {
            var point = frame.AddComponent<InteractObject>();
            point.buttonName = "开门";
            frame.AddComponent<InteractAnimatorBool>().paramName = swing.paramName;
        }
        else
        {
            frame.AddComponent<PlayerTriggerEnter_AnimatorBool>().paramName = swing.paramName;
        }
    }

    private static SceneObject Volume(SceneKit kit, string name, Transform parent, Vector3 position, float size)
    {
        var obj = kit.Group(name, parent, position);
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size, 3f, size);
        // Half the height of 3, so the volume rises from the object's own level instead of being
        // half buried.
        box.Center = new Vector3(0, 1.5f, 0);
        return obj;
    }
}
