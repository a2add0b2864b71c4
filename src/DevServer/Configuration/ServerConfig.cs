using System.Reflection;

namespace TeloVarin.DevServer.Configuration;

/// <summary>
/// The server's JSON configuration (server.json in the data folder). Texts may hold "{base}",
/// which stands for the server's own HTTP address.
/// </summary>
public sealed record ServerConfig
{
    /// <summary>The application version clients should run; by default the version this server was built with.</summary>
    public string Version { get; init; } = BuildVersion;
    public string Description { get; init; } = "";
    public bool ForceUpdate { get; init; }
    public string DownloadUrl { get; init; } = "{base}/download";

    /// <summary>Folders relative to the data folder (or absolute).</summary>
    public string PackagesFolder { get; init; } = "packages";
    public string MediaFolder { get; init; } = "media";
    public string CoursewareFolder { get; init; } = "courseware";

    /// <summary>Highest avatar number a user may choose (numbers count from 1).</summary>
    public int AvatarCount { get; init; } = 4;

    public string DefaultTitle { get; init; } = "";
    public int QuestPoints { get; init; } = 10;

    public IReadOnlyList<AnnouncementConfig> Announcements { get; init; } = [];
    public IReadOnlyList<QuestConfig> Quests { get; init; } = [];
    public IReadOnlyList<ExhibitMediaConfig> Exhibits { get; init; } = [];
    public IReadOnlyList<BagItemConfig> StartingBag { get; init; } = [];
    public IReadOnlyList<MeetingConfig> Meetings { get; init; } = [];

    /// <summary>The audio-room application id the meeting signatures name (the app's audioRoomAppId).</summary>
    public uint AudioRoomAppId { get; init; }

    /// <summary>How long an audio-room signature stays valid.</summary>
    public int SignatureLifetimeHours { get; init; } = 24;

    /// <summary>The version of the build (one version for the app and the server), without a source suffix.</summary>
    public static string BuildVersion { get; } =
        (typeof(ServerConfig).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0.0").Split('+')[0];
}

public sealed record AnnouncementConfig
{
    public string Title { get; init; } = "";
    public string Time { get; init; } = "";
    public int Typ { get; init; }
    public string TypStr { get; init; } = "";
    public string Content { get; init; } = "";
    public IReadOnlyList<string> Media { get; init; } = [];
}

/// <summary>A task: type 1 is an interaction point, type 2 a named task ("login", "share", "metting").</summary>
public sealed record QuestConfig
{
    public string Id { get; init; } = "";
    public int Typ { get; init; } = 1;
    public int? Points { get; init; }
}

/// <summary>An exhibit's video: a file of the media folder, or an address of its own.</summary>
public sealed record ExhibitMediaConfig
{
    public int Fid { get; init; }
    public string Id { get; init; } = "";
    public string Name { get; init; } = "";
    public int Type { get; init; } = 2;
    public string? File { get; init; }
    public string? Url { get; init; }
}

public sealed record BagItemConfig
{
    public int Fid { get; init; }
    public int Count { get; init; }
}

/// <summary>A meeting and its courseware (files are names in the courseware folder or addresses).</summary>
public sealed record MeetingConfig
{
    public string Id { get; init; } = "";
    public string Name { get; init; } = "";
    public string Content { get; init; } = "";
    public int Typ { get; init; }
    public string Code { get; init; } = "";
    public string StartTime { get; init; } = "";
    public string EndTime { get; init; } = "";
    /// <summary>The host's user id; or leave it empty and name the host by <see cref="ManagerPhone"/>.</summary>
    public string ManagerUid { get; init; } = "";
    public string ManagerPhone { get; init; } = "";
    public string ManagerName { get; init; } = "";
    public int Status { get; init; }

    /// <summary>Chairs of a small room (types 1 and 2): chair 0 is the host's.</summary>
    public int Chairs { get; init; } = DefaultChairs;

    public const int DefaultChairs = 33;

    /// <summary>Live views of a large-hall meeting (type 0), one per camera position; "{base}" may stand for the server.</summary>
    public IReadOnlyList<string> StreamPullUrl { get; init; } = [];
    public IReadOnlyList<CoursewareConfig> Courseware { get; init; } = [];
}

public sealed record CoursewareConfig
{
    public string Id { get; init; } = "";
    public string Name { get; init; } = "";
    public int Type { get; init; } = 1;

    /// <summary>Which of the two courseware lists (1 or 2) the meeting's members are given it in.</summary>
    public int Group { get; init; } = 1;
    public IReadOnlyList<string> Files { get; init; } = [];
}
