using TeloVarin.Client.Scenes.Main;
using TeloVarin.Client.Scenes.Main.Exhibits;
using TeloVarin.Platform.Scenes;

namespace TeloVarin.Client.Scenes;

/// <summary>
/// Scene 1, the main scene: the interface, the player, the camera and the managers. Its objects wake in
/// the order they are made here, and every one of them wakes before any starts, so the order of the
/// builders below is the order in which the managers wake.
/// </summary>
public static class MainScene
{
    public const int BuildIndex = 1;

    public const string Name = "Main";

    public static MainSceneRoot Build(ClientContext context, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(context);
        var root = MainSceneRoot.Create(scene);

        // The saved record and the network singleton first: device, log and interface managers read them when they wake.
        SessionBuilder.Build(context, root);
        DiagnosticsBuilder.BuildLogCapture(context, root);
        FrameAndMenusBuilder.Build(context, root);
        LoginBuilder.Build(context, root);
        PlayerBuilder.Build(context, root);
        WorldBuilder.Build(context, root);
        ExhibitsBuilder.Build(context, root);
        AccountBuilder.Build(context, root);
        var meetings = MeetingsBuilder.Build(context, root);
        ParticipantsBuilder.Build(meetings.Controller, root.Frame!.Widgets);
        CoursewareBuilder.Build(context, meetings.Controller, root.Frame!);
        LocalVideoBuilder.Build(context, meetings, root.Frame!.Widgets);
        PhotoBuilder.Build(context, root);
        DanglingBuilder.Build(root);
        CrowdBuilder.Build(context, root);
        DiagnosticsBuilder.BuildPassThrough(root);
        return root;
    }
}
