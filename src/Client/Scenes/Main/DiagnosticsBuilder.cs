using TeloVarin.Client.Utils;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Scenes.Main;

/// <summary>The log capture of test runs; after the session, whose test switch it reads when it wakes.</summary>
public static class DiagnosticsBuilder
{
    public static void Build(ClientContext context, MainSceneRoot root)
    {
        var obj = new SceneObject("LogSave", root.Scene);
        obj.SetActive(false);
        obj.AddComponent<LogSave>().Context = context;
        obj.SetActive(true);
    }
}
