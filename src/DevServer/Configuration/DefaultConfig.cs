/*
 * Builds the configuration that ConfigStore.LoadOrCreate writes to server.json when a data folder
 * has none, and returns for that first run. Once the file exists it is read instead, so a change
 * made here reaches new data folders but not those already set up. Settings left out here take the
 * initial values of the records in ServerConfig, and they are written to the file along with the
 * rest.
 */
namespace TeloVarin.DevServer.Configuration;

/// <summary>What a fresh data folder starts with: enough for the app to be useful at once.</summary>
public static class DefaultConfig
{
    /// <summary>
    /// Each call builds a new object. Entries lean on the record defaults: a quest given only an Id
    /// has type 1 and null Points, and courseware without a Group goes to list 1, so in m1001 c1
    /// and c3 share list 1 while c2 is alone in list 2. The "{base}" in the stream addresses stays
    /// as text, because the HTTP port, and with it the server's address, is known only after the
    /// configuration is loaded. Exhibit files are names within the media folder, courseware files
    /// names within the courseware folder.
    /// </summary>
    public static ServerConfig Create() => new()
    {
        Description = "开发服务器",
        DefaultTitle = "纪念馆访客",
        Announcements =
        [
            new() { Title = "欢迎来到纪念馆", Time = "2026-01-01", Typ = 1, TypStr = "通知",
                    Content = "欢迎参观线上纪念馆。请文明参观，缅怀先烈。" },
            new() { Title = "开放时间", Time = "2026-01-02", Typ = 2, TypStr = "公告",
                    Content = "线上展馆全天开放，会议与课程以日程安排为准。" },
            new() { Title = "组队参观", Time = "2026-01-03", Typ = 2, TypStr = "活动",
                    Content = "在组队页面创建队伍，把六位队伍码分享给同伴即可一起参观。" },
        ],
        Quests =
        [
            new() { Id = "login", Typ = 2, Points = 5 },
            new() { Id = "share", Typ = 2, Points = 5 },
            new() { Id = "metting", Typ = 2, Points = 10 },
            // Interaction points of the content scenes (type 1).
            new() { Id = "site-exhibit-image" },
            new() { Id = "site-exhibit-book" },
            new() { Id = "site-exhibit-model" },
            new() { Id = "site-exhibit-video" },
            new() { Id = "oath-wall" },
            new() { Id = "island-relic-1" },
            new() { Id = "island-relic-2" },
            new() { Id = "island-relic-3" },
            new() { Id = "island-relic-4" },
            new() { Id = "gallery-work-1" },
            new() { Id = "gallery-work-2" },
            new() { Id = "gallery-work-3" },
            new() { Id = "gallery-work-4" },
            new() { Id = "gallery-book" },
            new() { Id = "q1" },
        ],
        Exhibits =
        [
            new() { Fid = 1, Id = "exhibit-1", Name = "展品影像一", File = "exhibit1.mp4" },
            new() { Fid = 2, Id = "exhibit-2", Name = "展品影像二", File = "exhibit2.mp4" },
            new() { Fid = 3, Id = "exhibit-3", Name = "展品影像三", File = "exhibit3.mp4" },
        ],
        StartingBag = [],
        Meetings =
        [
            new() { Id = "m1000", Name = "纪念大会", Content = "千人会场直播", Typ = 0, Code = "100000",
                    StartTime = "2026-01-01 09:00", EndTime = "2026-12-31 18:00", Status = 1,
                    StreamPullUrl = ["{base}/media/live1.mp4", "{base}/media/live2.mp4", "{base}/media/live3.mp4"] },
            new() { Id = "m1001", Name = "主题报告会", Content = "线上主题报告", Typ = 1, Code = "100100",
                    StartTime = "2026-01-01 09:00", EndTime = "2026-12-31 18:00", Status = 1,
                    Courseware =
                    [
                        new() { Id = "c1", Name = "报告图集", Type = 1, Files = ["page1.png", "page2.png", "page3.png", "page4.png", "page5.png"] },
                        new() { Id = "c3", Name = "课程视频", Type = 2, Files = ["lesson.mp4"] },
                        new() { Id = "c2", Name = "报告视频", Type = 2, Group = 2, Files = ["talk.mp4"] },
                    ] },
            new() { Id = "m1002", Name = "专题研讨会", Content = "小组研讨", Typ = 2, Code = "100200",
                    StartTime = "2026-01-01 09:00", EndTime = "2026-12-31 18:00", Status = 1 },
        ],
    };
}
