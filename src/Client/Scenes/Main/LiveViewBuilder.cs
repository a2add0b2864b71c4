using System.Globalization;
using System.Numerics;
using TeloVarin.Client.Metting;
using TeloVarin.Client.Scenes.Main.Frame;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes.Main;

/// <summary>
/// The large hall's camera positions: a button per position on the meeting panel with its selection mark, and a
/// camera at that position in the hall, shown while its live view is the one chosen.
/// </summary>
public static class LiveViewBuilder
{
    /// <summary>As many as the hall has camera points and the large meeting live-view addresses.</summary>
    public const int CameraPositions = 3;

    private static readonly Vector2 ButtonSize = new(96, 56);

    /// <summary>The buttons' row: shown in the large hall only, as the large-hall screen group.</summary>
    public static SceneObject Build(FrameWidgets ui, Transform panel, MettingManager controller)
    {
        var row = UIBuild.Rect("CameraPositions", panel, new Vector2(CameraPositions * (ButtonSize.X + 12), ButtonSize.Y)).SceneObject;
        // below the participant rows, which stand just below the meeting panel
        FrameWidgets.Place(row.GetComponent<UIRect>()!, Vector2.Zero, new Vector2(20, -10 - ParticipantsBuilder.PanelHeight - 12 - ButtonSize.Y));
        row.SetActive(false);
        for (int i = 0; i < CameraPositions; i++)
        {
            int position = i;
            var button = ui.Button("CameraPos" + i, row.Transform, ButtonSize, (i + 1).ToString(CultureInfo.InvariantCulture), primary: false,
                () => controller.ChangeCameraPos(position));
            FrameWidgets.Place(button, Vector2.Zero, new Vector2(i * (ButtonSize.X + 12), 0));
            var mark = UIBuild.Image("select", button.Transform, new Vector2(ButtonSize.X - 16, 6), FrameTheme.Accent);
            FrameWidgets.Place(mark, new Vector2(0.5f, 0), new Vector2(0, 4));
            mark.SceneObject.SetActive(false);
            controller.cameraPosSelect.Add(mark.SceneObject);
        }

        if (controller.largeScene is { } hall)
            for (int i = 0; i < CameraPositions; i++)
                controller.l_MettingCams.Add(Camera("L_MettingCam" + i, hall.Transform, i));
        return row;
    }

    /// <summary>A camera where the hall's camera point stands, facing the stage; hidden until chosen.</summary>
    private static SceneObject Camera(string name, Transform parent, int position)
    {
        var camera = new SceneObject(name, parent);
        camera.Transform.LocalPosition = new Vector3((position - 1) * 10f, 3f, -12f);
        var material = new Material(new Color(0.12f, 0.12f, 0.14f));
        Part(PrimitiveKind.Box, "Body", camera.Transform, Vector3.Zero, new Vector3(0.5f, 0.4f, 0.7f), material);
        Part(PrimitiveKind.Box, "Lens", camera.Transform, new Vector3(0, 0, 0.45f), new Vector3(0.25f, 0.25f, 0.2f), material);
        camera.SetActive(false);
        return camera;
    }

    private static void Part(PrimitiveKind kind, string name, Transform parent, Vector3 at, Vector3 size, Material material)
    {
        var part = MeshRenderer.CreatePrimitive(kind, name, parent);
        part.Transform.LocalPosition = at;
        part.Transform.LocalScale = size;
        part.Material = material;
    }
}
