namespace TeloVarin.Client.SceneEdit;

/// <summary>
/// Names every part of the client and every content scene must agree on: package names in map-id
/// order, layers, tags and the loading cover's tips.
/// </summary>
public static class SceneConstants
{
    public const string MainScene = "主场景_N";
    public const string HistoricSite = "HistoricSite_N";
    public const string OathHall = "宣誓大厅_N";
    public const string Island = "初心岛";
    public const string HilltopGallery = "山顶美术馆";
    public const string LargeHall = "千人会场";
    public const string SmallHall = "神秘会场";
    public const string TestScene = "testscene";

    /// <summary>
    /// Package names of all content scenes; a scene's map id is its index here and travels in every
    /// presence message, so every client and the server must use this one order.
    /// </summary>
    public static IReadOnlyList<string> SceneNames { get; } =
    [
        MainScene, HistoricSite, OathHall, Island, HilltopGallery, LargeHall, SmallHall, TestScene,
    ];

    /// <summary>Map id of the large hall, where no remote avatars are built.</summary>
    public const int LargeHallMapId = 5;

    /// <summary>Layer of the local avatar's parts (the first-person camera leaves it out).</summary>
    public const int OwnAvatarLayer = 7;

    /// <summary>Layer of exhibit copies shown in the viewer (only the viewer's camera draws it).</summary>
    public const int ExhibitLayer = 8;

    public const string PlayerTag = "Player";

    /// <summary>Floor tags choosing the footstep sound: outdoor ground, wooden floor, indoor floor.</summary>
    public const string GroundTag = "主场景";
    public const string WoodFloorTag = "木地板";
    public const string IndoorFloorTag = "室内";

    public static IReadOnlyList<string> FloorTags { get; } = [GroundTag, WoodFloorTag, IndoorFloorTag];

    private static readonly string[] SchoolTips = ["女校旧址的教室保留着当年的桌椅与黑板，请放轻脚步参观。"];
    private static readonly string[] IslandTips = ["初心岛上陈列着珍贵文物，走近展品可以查看详细介绍。"];
    private static readonly string[] GalleryTips = ["山顶美术馆收藏了多幅主题画作，点击作品可以放大欣赏。"];

    private static readonly string[] MainSceneTips =
    [
        "拖动左侧摇杆移动，在屏幕右侧滑动可以转动视角。",
        "打开地图可以快速传送到各个区域。",
        "走近场景入口，点击按钮即可前往其他场景。",
    ];

    private static readonly string[] OathHallTips =
    [
        "宣誓大厅内不能使用拍照按钮，请到厅内的拍照点留影。",
        "在日期计算器中输入日期，看看那一天距今已有多少天。",
    ];

    private static readonly string[] HistoricSiteTips =
    [
        "会址内的展品可以点击查看图片、书籍与视频。",
        "楼梯台阶较窄，上下楼时请放慢脚步。",
        "会议结束后会自动回到这里。",
        "收集展品上的星星可以点亮个人资料中的收集进度。",
    ];

    /// <summary>
    /// The loading cover's tips by scene key, in the order the cover adds them; keys of one scene share
    /// one list, twelve texts in all.
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, IReadOnlyList<string>>> LoadingTips { get; } =
    [
        new("博文女校_室内", SchoolTips),
        new("初心岛", IslandTips),
        new("主场景_M", MainSceneTips),
        new("宣誓大厅_M", OathHallTips),
        new("HistoricSite_E", HistoricSiteTips),
        new("山顶美术馆", GalleryTips),
        new("主场景_N", MainSceneTips),
        new("主场景_E", MainSceneTips),
        new("宣誓大厅_N", OathHallTips),
        new("宣誓大厅_E", OathHallTips),
        new("HistoricSite_N", HistoricSiteTips),
        new("HistoricSite_M", HistoricSiteTips),
    ];

    /// <summary>Step offset of the character controller in a scene, from its package path.</summary>
    public static float StepOffsetFor(string packagePath)
    {
        ArgumentNullException.ThrowIfNull(packagePath);
        if (packagePath.Contains("HistoricSite", StringComparison.Ordinal))
            return 0.15f;
        if (packagePath.Contains(Island, StringComparison.Ordinal) || packagePath.Contains(HilltopGallery, StringComparison.Ordinal))
            return 0.55f;
        return 0.2f;
    }
}
