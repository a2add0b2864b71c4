/*
 * Fills exhibits in three scenes with pictures, books, a lamp model and videos. Each public method
 * receives the parent transform of its scene's exhibits, binds texts to an object found or made
 * there, and then sets the fields its kind of display needs. Pictures and the model are generated
 * in code and registered as assets under a path. Objects looked up by name have to be built by the
 * caller first, since a failed lookup has no fallback here.
 */
using System.Numerics;
using TeloVarin.Client.Interact;
using TeloVarin.Content.Kit;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Imaging;
using TeloVarin.Platform.Models;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;

namespace TeloVarin.Content.Scenes;

/// <summary>The exhibits of the site, the oath hall and the island: pictures, books, a model and videos.</summary>
internal static class SceneExhibits
{
    /// <summary>A media index the server's configuration does not hold: its reply has no address.</summary>
    public const int MissingMedia = 9;

    /// <summary>
    /// Expects exhibits to hold Exhibit_Image, Exhibit_Book, Exhibit_Model and Exhibit_Video
    /// already; the portrait and the thick book get plinths made here.
    /// </summary>
    public static void HistoricSite(SceneKit kit, Transform exhibits)
    {
        // The subtitle repeats the picture's size by hand, so 2000 × 1000 has to change together
        // with the Scenery arguments below.
        var image = InteractionKit.Exhibit(kit, Plinth(exhibits, "Exhibit_Image"), "查看图片", "site-exhibit-image", DisplayType.Image,
            "会址全景", "2000 × 1000", "会址院落与会议厅的全景图。拖动画面移动，滚轮或双指缩放。");
        image.displayTex = kit.Palette.AddPicture("exhibits/site-panorama.png",
            ExhibitPictures.Scenery("site-panorama", 2000, 1000, new Color(0.45f, 0.62f, 0.86f), new Color(0.55f, 0.42f, 0.30f)));

        var book = InteractionKit.Exhibit(kit, Plinth(exhibits, "Exhibit_Book"), "翻阅书籍", "site-exhibit-book", DisplayType.Book,
            "会议记录", "五页", "当年会议的记录册。先转动书本，点击翻开后左右滑动翻页。");
        book.displayBookCover = kit.Palette.AddPicture("books/record/cover.png", ExhibitPictures.Scenery("record-cover", 256, 360, new Color(0.55f, 0.16f, 0.12f), new Color(0.40f, 0.10f, 0.08f)));
        // The page count of 5 is also written out in the subtitle above, and the name record
        // matches the folder of the cover's path.
        book.displayBook = InteractionKit.Pages(kit, "record", 5);

        var model = InteractionKit.Exhibit(kit, Plinth(exhibits, "Exhibit_Model"), "查看模型", "site-exhibit-model", DisplayType.Model,
            "铜灯", "模型", "会议厅里用过的铜灯。拖动旋转，滚轮缩放，右键拖动扭转。");
        // Set after Exhibit returns because the template is parented to the exhibit's own
        // transform.
        model.displayObj = LampModel(kit, model.Transform);

        var video = InteractionKit.Exhibit(kit, Plinth(exhibits, "Exhibit_Video"), "观看影像", "site-exhibit-video", DisplayType.Image,
            "会址影像", "影像", "点击播放视频观看会址的影像资料。");
        // A video exhibit is an Image display with a still as its texture; the video comes from
        // the address set next, not from a display type of its own.
        video.displayTex = kit.Palette.AddPicture("exhibits/site-video-still.png",
            ExhibitPictures.Scenery("site-video-still", 640, 360, new Color(0.30f, 0.30f, 0.36f), new Color(0.20f, 0.18f, 0.16f)));
        video.displayVideoUrl = "media/exhibit2.mp4";

        // These two plinths mirror each other at x -7 and 7, and stand one StepRise above the
        // ground level of their parent.
        var portrait = InteractionKit.Exhibit(kit, kit.Plinth("Exhibit_Portrait", exhibits, new Vector3(-7, kit.StepRise, 12)), "查看画像", "", DisplayType.Image,
            "竖幅画像", "600 × 1000", "一幅竖幅的画像。");
        portrait.displayTex = kit.Palette.AddPicture("exhibits/site-portrait.png",
            ExhibitPictures.Scenery("site-portrait", 600, 1000, new Color(0.70f, 0.55f, 0.40f), new Color(0.30f, 0.25f, 0.20f)));

        var thick = InteractionKit.Exhibit(kit, kit.Plinth("Exhibit_Book12", exhibits, new Vector3(7, kit.StepRise, 12)), "翻阅文集", "", DisplayType.Book,
            "文集", "十二页", "十二页的文集。");
        thick.displayBookCover = kit.Palette.AddPicture("books/essays/cover.png", ExhibitPictures.Scenery("essays-cover", 256, 360, new Color(0.12f, 0.25f, 0.45f), new Color(0.08f, 0.15f, 0.30f)));
        thick.displayBook = InteractionKit.Pages(kit, "essays", 12);
    }

    /// <summary>
    /// Unlike the historic site's video, these two carry a server index instead of an address: 3
    /// for one, MissingMedia for the other, which exercises the reply without an address.
    /// </summary>
    public static void OathHall(SceneKit kit, Transform points)
    {
        // Registered once and shared by both exhibits below, so a change to this picture shows on
        // both.
        var still = kit.Palette.AddPicture("exhibits/oath-still.png",
            ExhibitPictures.Scenery("oath-still", 640, 360, new Color(0.62f, 0.18f, 0.14f), new Color(0.30f, 0.10f, 0.08f)));
        var marker = points.Find("VideoExhibit")!;
        var withVideo = InteractionKit.Exhibit(kit, marker.SceneObject, "观看宣誓影像", "oath-wall", DisplayType.Image, "宣誓影像", "影像三", "宣誓仪式的影像，由服务器按编号提供。");
        withVideo.displayTex = still;
        withVideo.videoIndex = 3;
        var missing = InteractionKit.Exhibit(kit, kit.Marker("MissingVideoExhibit", points, new Vector3(8, 0, -2), -90f), "观看旧影像", "", DisplayType.Image, "旧影像", "暂缺", "这段影像服务器上还没有。");
        missing.displayTex = still;
        missing.videoIndex = MissingMedia;
    }

    public static void Island(SceneKit kit, Transform relics)
    {
        // Relic1 must already be a child of relics.
        var relic = InteractionKit.Exhibit(kit, relics.Find("Relic1")!.SceneObject, "查看图片", "island-relic-1", DisplayType.Image, "岛上旧影", "图片", "初心岛的旧照片，带有水印。");
        relic.displayTex = kit.Palette.AddPicture("exhibits/island-photo.png",
            ExhibitPictures.Scenery("island-photo", 1200, 800, new Color(0.40f, 0.70f, 0.80f), new Color(0.30f, 0.45f, 0.25f)));
    }

    /// <summary>
    /// Looks the plinth up by name; the null-forgiving mark checks nothing at run time, so a
    /// renamed plinth fails here while the scene is being built.
    /// </summary>
    private static SceneObject Plinth(Transform exhibits, string name) => exhibits.Find(name)!.SceneObject;

    /// <summary>A model template three nodes deep from the package's .glb, kept inactive: the viewer shows a copy of it.</summary>
    private static SceneObject LampModel(SceneKit kit, Transform parent)
    {
        const string path = "models/lamp.glb";
        var picture = ExhibitPictures.Scenery("lamp-bronze", 64, 64, new Color(0.95f, 0.85f, 0.55f), new Color(0.55f, 0.40f, 0.15f));
        // The bronze picture goes into the .glb as PNG bytes. Those bytes are then parsed by the
        // reader and also stored, so the model in the scene and the saved asset come from one
        // source under one path.
        var bytes = ModelFiles.Lamp(PngEncoder.Encode(picture));
        var asset = GltfReader.Read(bytes, path);
        kit.Writer.AddAsset(path, bytes, asset);
        var root = kit.Group("ModelTemplate", parent, new Vector3(0, 0.3f, 0));
        root.AddComponent<GltfModel>().model = asset;
        // Deactivated last, once the model is attached; the reference returned here still reaches
        // it for displayObj.
        root.SetActive(false);
        return root;
    }
}
