namespace TeloVarin.Platform.Tests.Content;

/// <summary>Scene description texts for tests.</summary>
public static class SceneText
{
    public static string Scene(string objects) =>
        $$"""{"format":"telovarin-content-scene","version":1,"objects":[{{objects}}]}""";

    /// <summary>One object (id 1) carrying one Marker with the fields given.</summary>
    public static string OneMarker(string fields, string extraObjects = "") =>
        Scene($$$"""{"id":1,"name":"A","components":[{"id":10,"type":"Marker","fields":{{{{fields}}}}}]}{{{extraObjects}}}""");

    public static PackageBuilder Package(string sceneJson) =>
        new PackageBuilder()
            .Scenes("scenes/hall.json")
            .Entry("scenes/hall.json", sceneJson)
            .Entry("textures/map.png", [1, 1, 255, 0, 0, 255])
            .Entry("textures/broken.png", [9, 9, 9])
            .Entry("sounds/step.wav", [1, 2, 3, 4]);
}
