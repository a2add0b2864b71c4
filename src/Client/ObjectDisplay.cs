using TeloVarin.Client.Utils;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Video;

namespace TeloVarin.Client;

/// <summary>The exhibit viewer: a model, a picture or a book with its texts.</summary>
public sealed class ObjectDisplay : Behaviour
{
    public static ObjectDisplay? ins;

    public VideoPlayer? videoPlayer;

    protected override void Awake() => ins = this;

    protected override void OnDestroy()
    {
        if (ins == this)
            ins = null;
    }

    public void ActiveObjectDisplay(SceneObject displayObj) => NotBuilt.Yet("ObjectDisplay.ActiveObjectDisplay");

    public void ActiveImageDisplay(Texture displayTex) => NotBuilt.Yet("ObjectDisplay.ActiveImageDisplay");

    public void ActiveBookDisplay(Texture bookCover, List<Texture> pages) => NotBuilt.Yet("ObjectDisplay.ActiveBookDisplay");

    public void SetDisplayText(string title, string subTitle, string text, string videoUrl, int videoIndex) => NotBuilt.Yet("ObjectDisplay.SetDisplayText");

    public void SetVideoButton(string mediaUrl) => NotBuilt.Yet("ObjectDisplay.SetVideoButton");
}
