/*
 * Lists a user's tasks and records completed ones, granting points and stars once per task id.
 * Complete validates the request against the configuration first, then updates the user's record
 * in a single Users.Change call.
 */
using Google.Protobuf;
using TeloVarin.DevServer.Routing;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Handlers;

/// <summary>Tasks: type 1 interaction points (named by the scenes), type 2 the named tasks of the configuration.</summary>
internal static class QuestRoutes
{
    /// <summary>
    /// Caps for the two star counters; points have no cap here.
    /// </summary>
    public const int MaxCollectionStars = 106;
    public const int MaxActiveStars = 10;

    public static void Register(RouteTable table) => table
        .WithToken(Routes.QuestList, List)
        .WithToken(Routes.QuestComplete, Complete);

    private static IMessage List(RequestContext request)
    {
        var quests = request.Server.Config.Quests;
        var reply = new UserQuestState();
        request.Server.Users.Read(request.User, u =>
        {
            foreach (var q in quests)
                reply.States.Add(new UserQuestState.Types.State { QuestId = q.Id, Completed = u.CompletedQuests.Contains(q.Id) });
            // Configured tasks come first, in configured order. Completed ids that are not
            // configured follow, sorted, since type 1 ids need no entry there.
            foreach (var done in u.CompletedQuests.Where(id => quests.All(q => q.Id != id)).Order(StringComparer.Ordinal))
                reply.States.Add(new UserQuestState.Types.State { QuestId = done, Completed = true });
            return 0;
        });
        return reply;
    }

    private static IMessage Complete(RequestContext request)
    {
        var done = request.Read(UserQuestCompleteReq.Parser);
        var config = request.Server.Config;
        if (done.QuestId.Length == 0 || done.Typ is not (1 or 2))
            throw RequestContext.BadRequest("任务数据无效");
        if (!Bounds.IsPlainText(done.QuestId, Bounds.MaxQuestIdLength))
            throw RequestContext.BadRequest($"任务编号过长或含控制字符（最多 {Bounds.MaxQuestIdLength} 个字符）");
        var known = config.Quests.FirstOrDefault(q => q.Id == done.QuestId);
        // Type 2 must match a configured task of type 2; type 1 accepts any id that passes the
        // text check.
        if (done.Typ == 2 && known?.Typ != 2)
            throw RequestContext.BadRequest("未知的任务");

        bool full = request.Server.Users.Change(request.User, u =>
        {
            // Tested before the limit, so repeating a finished task succeeds without a second
            // reward, even for a user whose list is full.
            if (u.CompletedQuests.Contains(done.QuestId))
                return false;
            if (u.CompletedQuests.Count >= Bounds.MaxQuestsPerUser)
                return true;
            u.CompletedQuests.Add(done.QuestId);
            // An id without a configured entry earns the default QuestPoints.
            u.Points += known?.Points ?? config.QuestPoints;
            // At 106 stars another point of interest adds points but no star.
            if (done.Typ == 1)
                u.CollectionStars = Math.Min(MaxCollectionStars, u.CollectionStars + 1);
            else
                u.ActiveStars = Math.Min(MaxActiveStars, u.ActiveStars + 1);
            return false;
        });
        if (full)
            throw RequestContext.BadRequest($"已完成的任务数量已达上限（{Bounds.MaxQuestsPerUser}）");
        return new UserQuestCompleteResp { QuestId = done.QuestId, Typ = done.Typ, Completed = true };
    }
}
