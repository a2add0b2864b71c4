namespace TeloVarin.Platform.AudioRoom;

/// <summary>
/// What a member enters a room with. The string room id is used when not empty, else the number.
/// The user signature is a credential: it never appears in <see cref="ToString"/>.
/// </summary>
public sealed record RoomEntry(
    uint ApplicationId,
    uint RoomNumber,
    string RoomId,
    string UserId,
    string UserSignature,
    RoomRole Role,
    string PrivateMapKey = "",
    string BusinessInfo = "")
{
    public override string ToString() =>
        $"RoomEntry {{ ApplicationId = {ApplicationId}, RoomNumber = {RoomNumber}, RoomId = {RoomId}, UserId = {UserId}, Role = {Role} }}";
}
