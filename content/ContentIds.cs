namespace TeloVarin.Content;

/// <summary>
/// The server ids the content scenes name: exhibit media (the video of an exhibit, asked for by id) and the
/// type-1 quests of interaction points. The server's default configuration holds each of them.
/// </summary>
public static class ContentIds
{
    public static IReadOnlyList<int> ExhibitMedia { get; } = [1, 2, 3];

    public static IReadOnlyList<string> Quests { get; } =
    [
        "site-exhibit-image", "site-exhibit-book", "site-exhibit-model", "site-exhibit-video", "oath-wall",
        "island-relic-1", "island-relic-2", "island-relic-3", "island-relic-4",
        "gallery-work-1", "gallery-work-2", "gallery-work-3", "gallery-work-4", "gallery-book", "q1",
    ];

    /// <summary>Meeting types the halls serve: 0 the large hall, 1 and 2 the small room.</summary>
    public static IReadOnlyList<int> MeetingTypes { get; } = [0, 1, 2];

    /// <summary>Camera positions of the large hall: a large-hall meeting has a live view for each.</summary>
    public const int LargeHallCameraPositions = 3;
}
