namespace TeloVarin.Client.Metting;

/// <summary>Who is in the current meeting and on which chair, as the server's member list and seat notices say.</summary>
public static class MeetingMembers
{
    private static readonly Dictionary<string, int> seats = new(StringComparer.Ordinal);

    /// <summary>A member of the list; everybody while no list has arrived.</summary>
    public static bool IsMember(string userId)
    {
        // the list is fetched at the own join; later joiners are known by their seat notices
        var list = MettingListPanel.CurrentUserList;
        return list.Count == 0 || seats.ContainsKey(userId) || list.Any(u => u.Uid == userId);
    }

    /// <summary>The chair given by a seat notice, else by the member list; none when the server named none.</summary>
    public static int? SeatOf(string userId)
    {
        if (seats.TryGetValue(userId, out int seat))
            return seat;
        var user = MettingListPanel.CurrentUserList.FirstOrDefault(u => u.Uid == userId);
        return user is { Seat: > 0 } ? user.Seat : null;
    }

    public static void SetSeat(string userId, int seat) => seats[userId] = seat;

    public static void Clear() => seats.Clear();
}
