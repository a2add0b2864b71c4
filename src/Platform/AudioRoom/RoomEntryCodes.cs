namespace TeloVarin.Platform.AudioRoom;

/// <summary>Every negative entry result a room reports, and the relay's refusal reasons they stand for.</summary>
public static class RoomEntryCodes
{
    public const int MissingRoom = -3317;
    public const int MissingUser = -3319;
    public const int MissingSignature = -3320;
    public const int WrongApplication = -3321;
    public const int WrongSignature = -3322;
    public const int ExpiredSignature = -3323;
    public const int NotMember = -3324;
    public const int UserIdInUse = -3325;
    public const int NoAnswer = -3326;
    public const int Unreachable = -3327;

    /// <summary>The code of a relay refusal; an unknown reason counts as a wrong signature.</summary>
    public static int OfReason(string? reason) => reason switch
    {
        "missing-room" => MissingRoom,
        "missing-user" => MissingUser,
        "missing-signature" => MissingSignature,
        "wrong-application" => WrongApplication,
        "expired-signature" => ExpiredSignature,
        "not-member" => NotMember,
        "user-in-use" => UserIdInUse,
        _ => WrongSignature,
    };
}
