namespace TeloVarin.Platform.Avatars;

/// <summary>The emotes the rig plays for the "Emote" parameter; 0 and below is none.</summary>
public enum AvatarEmote
{
    None = 0,
    Wave = 1,
    Clap = 2,
    Cheer = 3,
    Bow = 4,
    Point = 5,
}
