using zorv.tund.com.protocol;

namespace NetAPI.NetMessage;

public sealed class UserQuestList : INetMessage
{
    public IReadOnlyList<UserQuestState.Types.State> QuestList { get; init; } = [];
}

public sealed class UserQuestCompleted : INetMessage
{
    public bool Completed { get; init; }

    public string QuestId { get; init; } = string.Empty;

    public int Typ { get; init; }
}

/// <summary>Route 70010's record. Published as the route table says, but nothing subscribes to it.</summary>
public sealed class UserItemList : INetMessage
{
    public IReadOnlyList<UserBagResp.Types.Item> ItemList { get; init; } = [];
}

/// <summary>Route 70011's record. Published as the route table says, but nothing subscribes to it.</summary>
public sealed class UserItemActionResult : INetMessage
{
    public int ItemID { get; init; }

    public int ItemCount { get; init; }
}
