namespace TeloVarin.Platform.Avatars;

/// <summary>How long one cycle of each emote lasts; the rig plays an emote once and then signals its end.</summary>
public static class AvatarEmoteLength
{
    public static float Of(AvatarEmote emote) => emote switch
    {
        AvatarEmote.Wave => 2.4f,
        AvatarEmote.Clap => 2.0f,
        AvatarEmote.Cheer => 2.4f,
        AvatarEmote.Bow => 1.8f,
        AvatarEmote.Point => 2.0f,
        _ => 0f,
    };
}
