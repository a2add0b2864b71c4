/*
 * Runs a desktop window around one player, wired from callbacks that share the top-level locals
 * `status`, `parts`, `footsteps` and `shot`. The `Ready` handler builds camera, sounds, player and
 * UI, then starts loading the content scene, whose completion places the player. A late-phase hook
 * refreshes the status text from the player's state and handles the screenshot key. Both callbacks
 * are registered before `host.Run()`.
 */
using System.Numerics;
using TeloVarin.Client;
using TeloVarin.Client.Player;
using TeloVarin.Client.Scenes.Main;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Content;
using TeloVarin.Desktop.Hosting;
using TeloVarin.Platform.Audio;
using TeloVarin.Platform.Content;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Imaging;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.Runtime;
using TeloVarin.Platform.Scenes;
using TeloVarin.Platform.UI;

// The player as the main scene builds it, in the main content scene, with a wave button, a view
// button and a status line. F5 saves the screen as shot-N.png in the folder given (default: here).
var shots = args.Length > 0 ? args[0] : ".";
var engine = new Engine(new RealClock());
using var current = engine.Enter();
using var host = new DesktopHost(engine, new DesktopHostOptions { Width = 1280, Height = 720 });
var hooks = new DesktopHooks();
Label? status = null;
PlayerParts? parts = null;
AudioSource? footsteps = null;
var shot = 0;

host.Ready += h =>
{
    // The radius is half the shorter side, so a 300 by 200 area gives 100; without an area there
    // is no stick.
    h.Input.Adapter.MoveStick = () => hooks.MoveStickArea() is { } area
        ? new MoveStickPlacement(area.Center, Math.Min(area.Width, area.Height) / 2f)
        : null;
    h.Input.Adapter.IsTyping = () => hooks.IsTyping();

    var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
    var sounds = new SceneObject("Sounds");
    // The object stays inactive until the clip, the loop flag and `footStepSound` are set, so
    // activation finds both components configured.
    sounds.SetActive(false);
    footsteps = sounds.AddComponent<AudioSource>();
    footsteps.Clip = Steps();
    footsteps.Loop = true;
    sounds.AddComponent<AudioManager>().footStepSound = footsteps;
    sounds.SetActive(true);
    parts = PlayerBuilder.Create(camera.SceneObject.Scene, camera);
    PlayerBuilder.ConnectDesktop(hooks, parts);

    var canvas = new SceneObject("Harness").AddComponent<Canvas>();
    canvas.SortOrder = 10;
    // The click handlers look up `PlayerController.instance` when pressed, so a press without a
    // player does nothing.
    var wave = UIBuild.Button("Wave", canvas.Transform, new Vector2(180, 80), "挥手", () => PlayerController.instance?.UseEmote(1));
    wave.GetComponent<UIRect>()!.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40, 60), new Vector2(180, 80));
    var view = UIBuild.Button("View", canvas.Transform, new Vector2(180, 80), "视角", () => PlayerController.instance?.ChangeView());
    // The offset of -240 lies 200 left of the wave button's; at 180 wide, that leaves a gap of 20.
    view.GetComponent<UIRect>()!.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-240, 60), new Vector2(180, 80));
    var name = UIBuild.InputField("Name", canvas.Transform, new Vector2(360, 70), "输入文字");
    name.GetComponent<UIRect>()!.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -40), new Vector2(360, 70));
    status = UIBuild.Label("Status", canvas.Transform, new Vector2(1200, 50), string.Empty, 28, Alignment.MiddleLeft);
    status.Color = Color.White;
    status.RaycastTarget = false;
    status.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(30, -30), new Vector2(1200, 50));

    var package = PackageBuild.Open(SceneConstants.MainScene);
    var load = package.LoadSceneAsync(package.ScenePaths[0], PackageBuild.Registry());
    load.Completed += _ =>
    {
        // The loaded scene becomes active before the spawn point is looked up; the scene must
        // contain a `SpawnPoint`.
        SceneLoader.SetActiveScene(load.Scene!);
        parts.StartAt(EngineObject.FindObjectOfType<SpawnPoint>()!.Transform, 0);
    };
};

engine.Hooks.Add(FramePhase.Late, () =>
{
    // `Ready` assigns `footsteps` before `parts` and `status`, so passing this check also makes
    // `footsteps!` valid below.
    if (parts is null || status is null)
        return;
    var p = parts.Player.Transform.Position;
    // A zero delta shows 0 instead of dividing by zero; 0.02 s shows 50.
    var fps = engine.Time.UnscaledDelta > 0 ? 1f / engine.Time.UnscaledDelta : 0f;
    status.Text = $"位置 {p.X:0.0}, {p.Z:0.0}  朝向 {Heading(parts.Player.realCameraPos!):0}°  视野 {parts.Camera.GetComponent<Camera>()!.FieldOfView:0}°  " +
        $"表情 {parts.Player.emote}  {(parts.Player.tpView ? "第三人称" : "第一人称")}  脚步 {(footsteps!.IsPlaying ? "响" : "停")}  {fps:0} fps";
    var input = InputSystem.Of(engine);
    if (input.GetKeyDown(Key.F5))
    {
        var picture = new Texture(1, 1);
        if (RenderWorld.Of(engine).TryReadScreen(picture))
        {
            // The counter advances only after a successful read, so numbers have no gaps. It
            // restarts at 1 each run and overwrites files of the same name; the folder must
            // already exist.
            var path = Path.Combine(shots, $"shot-{++shot}.png");
            File.WriteAllBytes(path, PngEncoder.Encode(picture, keepAlpha: false));
            Console.WriteLine($"saved {path}");
        }
    }
});
host.Run();
return 0;

// Degrees from +Z towards +X: forward (0, 0, 1) gives 0, (1, 0, 0) gives 90 and (-1, 0, 0) gives
// -90.
static float Heading(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * 180f / MathF.PI;

static AudioClip Steps()
{
    // two soft thuds a second
    const int rate = 22050;
    // As many samples as the rate make exactly one second, which the source loops.
    var samples = new float[rate];
    for (var i = 0; i < samples.Length; i++)
    {
        // Time restarts every 11025 samples, so `t` runs from 0 to just under 0.5 s for each thud.
        var t = (i % (rate / 2)) / (float)rate;
        // A 90 Hz sine starts at zero and decays to about e^-20 by the half second, so neither the
        // restart nor the loop seam clicks.
        samples[i] = MathF.Sin(t * 2 * MathF.PI * 90) * MathF.Exp(-t * 40) * 0.4f;
    }

    return new AudioClip("steps", rate, 1, samples);
}
