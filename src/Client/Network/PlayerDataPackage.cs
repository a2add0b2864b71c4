using NetAPI.NetMessage;

namespace TeloVarin.Client.Network;

/// <summary>One location record as a remote player keeps it; the two made at start are not valid.</summary>
public sealed class PlayerDataPackage
{
    public PlayerDataPackage(Sprite.Instance data, bool isValid)
    {
        this.data = data;
        this.isValid = isValid;
    }

    public Sprite.Instance data;

    public bool isValid;

    /// <summary>A placeholder that the blend never reads.</summary>
    public static PlayerDataPackage Invalid() => new(new Sprite.Instance(), false);
}
