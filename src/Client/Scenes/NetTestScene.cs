/*
 * Assembles a small scene for exercising the network by hand: a camera, a canvas with a backdrop,
 * five counter labels, two buttons and a key legend, all tied to one harness component. Register
 * hands the engine a callback that runs Build for the scene it is given. Build keeps the harness
 * object inactive until its settings and labels are assigned, then activates and returns it.
 */
using System.Numerics;
using TeloVarin.Client.Network;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;
using TeloVarin.Platform.Scenes;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes;

/// <summary>The network harness's own scene: the counter texts, the two pose buttons and the harness.</summary>
public static class NetTestScene
{
    public const int BuildIndex = 2;

    public const string Name = "NetTest";

    /// <summary>
    /// The context and both strings are captured here but used only when the callback runs, so a
    /// null context fails at build time, not at registration.
    /// </summary>
    public static void Register(Engine engine, ClientContext context, string testPhone, string mid) =>
        engine.Scenes.Register(BuildIndex, Name, scene => Build(context, scene, testPhone, mid));

    public static NetTest Build(ClientContext context, Scene scene, string testPhone, string mid)
    {
        ArgumentNullException.ThrowIfNull(context);
        SceneCameras.CreateMain(scene);
        var canvas = new SceneObject("NetTest Canvas", scene).AddComponent<Canvas>();
        // Made before the other canvas children so that it is drawn beneath them.
        var background = new SceneObject("Background", canvas.Transform);
        background.AddComponent<UIRect>().Stretch();
        background.AddComponent<Image>().Color = SceneCameras.Backdrop;

        var obj = new SceneObject("NetTest", scene);
        obj.SetActive(false);
        var harness = obj.AddComponent<NetTest>();
        harness.Context = context;
        harness.testPhone = testPhone;
        harness.MID = mid;
        harness.debug = true;
        harness.sendedCount = Counter(canvas, "sendedCount", 0);
        harness.receivedCount = Counter(canvas, "receivedCount", 1);
        harness.debugCount = Counter(canvas, "debugCount", 2);
        harness.beginReceiveCount = Counter(canvas, "beginReceiveCount", 3);
        harness.errorCount = Counter(canvas, "errorCount", 4);
        // The button is created with a zero size, and Place then gives it its real rectangle.
        // Centres at -220 and 220 with a width of 400 leave a gap of 40 between the two.
        Place(UIBuild.Button("sendPlayerInstane", canvas.Transform, Vector2.Zero, "sendPlayerInstane", harness.sendPlayerInstane), new Vector2(-220, -260));
        Place(UIBuild.Button("ReceivePlayerInstane", canvas.Transform, Vector2.Zero, "ReceivePlayerInstane", harness.ReceivePlayerInstane), new Vector2(220, -260));
        // Only a legend: nothing here binds these keys.
        var keys = UIBuild.Label("Keys", canvas.Transform, Vector2.Zero, "F1 用户信息   F2 加入会议   F3 退出会议   F4 系统信息", 28);
        keys.RaycastTarget = false;
        keys.Color = Color.White;
        keys.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -380), new Vector2(1400, 50));
        obj.SetActive(true);
        return harness;
    }

    // The scene's own texts, which the counters keep until the client reports counts.
    private static Label Counter(Canvas canvas, string name, int row)
    {
        var label = UIBuild.Label(name, canvas.Transform, Vector2.Zero, name + "0", 36);
        label.RaycastTarget = false;
        label.Color = Color.White;
        // Rows step down by 90 from 300, so row 4 sits at -60, above the buttons at -260. A height
        // of 70 leaves 20 between rows.
        label.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 300 - row * 90), new Vector2(900, 70));
        return label;
    }

    private static void Place(Button button, Vector2 position) =>
        button.SceneObject.GetComponent<UIRect>()!.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(400, 80));
}
