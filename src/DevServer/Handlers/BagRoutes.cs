/*
 * Lists a user's items and uses them up one at a time, reading the bag through Users.Read and
 * changing it through Users.Change.
 */
using Google.Protobuf;
using TeloVarin.DevServer.Routing;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Handlers;

/// <summary>The item bag: listing, and action 1 that uses up one item.</summary>
internal static class BagRoutes
{
    public const int UseOne = 1;

    public static void Register(RouteTable table) => table
        .WithToken(Routes.BagItems, List)
        .WithToken(Routes.BagItemAction, Act);

    private static IMessage List(RequestContext request)
    {
        var reply = new UserBagResp();
        request.Server.Users.Read(request.User, u =>
        {
            // Sorted by item id, so the reply does not depend on the dictionary's order.
            foreach (var (fid, count) in u.Bag.OrderBy(p => p.Key))
                reply.Items.Add(new UserBagResp.Types.Item { Fid = fid, Count = count });
            return 0;
        });
        return reply;
    }

    private static IMessage Act(RequestContext request)
    {
        var action = request.Read(UserItemActionReq.Parser);
        if (action.Action != UseOne)
            throw RequestContext.BadRequest("不支持的物品操作");
        // The delegate reports a missing item as -1, and the refusal is thrown only after Change
        // has returned.
        int left = request.Server.Users.Change(request.User, u =>
        {
            if (!u.Bag.TryGetValue(action.Id, out int count) || count <= 0)
                return -1;
            count--;
            // With 3 held, 2 are stored and returned; with 1 held, the entry is removed and 0
            // returned, so no zero counts are left behind.
            if (count == 0)
                u.Bag.Remove(action.Id);
            else
                u.Bag[action.Id] = count;
            return count;
        });
        if (left < 0)
            throw RequestContext.BadRequest("背包中没有该物品");
        return new UserItemActionResp { Id = action.Id, Count = left };
    }
}
