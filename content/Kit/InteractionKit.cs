using System.Numerics;
using System.Text;
using TeloVarin.Client.Interact;
using TeloVarin.Platform.Content;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Physics;

namespace TeloVarin.Content.Kit;

/// <summary>Interaction points for the content scenes: a trigger volume, the point and its kind.</summary>
public static class InteractionKit
{
    /// <summary>An interaction point at <paramref name="position"/>: a trigger box the player's range meets.</summary>
    public static InteractObject Point(SceneKit kit, string name, Transform parent, Vector3 position, string caption, string questId = "", float size = 1.6f)
    {
        var obj = kit.Group(name, parent, position);
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size, 2f, size);
        box.Center = new Vector3(0, 1f, 0);
        var point = obj.AddComponent<InteractObject>();
        point.buttonName = caption;
        point.questId = questId;
        return point;
    }

    /// <summary>An exhibit point on the marker of a plinth.</summary>
    public static InteractDisplayObject Exhibit(SceneKit kit, SceneObject plinth, string caption, string questId, DisplayType type, string title, string subtitle, string text)
    {
        var point = Point(kit, "Interact", plinth.Transform, Vector3.Zero, caption, questId, 2.4f);
        var display = point.SceneObject.AddComponent<InteractDisplayObject>();
        display.itemType = type;
        display.displayTitle = title;
        display.displaySubTitle = subtitle;
        display.displayText = text;
        return display;
    }

    public static List<Texture> Pages(SceneKit kit, string book, int count) =>
        Enumerable.Range(1, count).Select(n => kit.Palette.AddPicture($"books/{book}/page{n}.png", ExhibitPictures.Page(n))).ToList();

    /// <summary>A text file of the package that members refer to (a dialogue document).</summary>
    public static ContentAsset Text(SceneKit kit, string path, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var asset = new ContentAsset(path, bytes);
        kit.Writer.AddAsset(path, bytes, asset);
        return asset;
    }
}
