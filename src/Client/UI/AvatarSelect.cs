using TeloVarin.Client.Utils;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.UI;

/// <summary>The avatar choice of a first login.</summary>
public sealed class AvatarSelect : Behaviour
{
    public static AvatarSelect? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>Raised with the chosen avatar number, 1-based like the profile's avatar id.</summary>
    public static event Action<int>? OnAvatarSelected;

    /// <summary>Until the chooser is built, the first avatar is taken at once so a first login completes.</summary>
    public void OpenAvatarSelect(int gender)
    {
        NotBuilt.Yet("AvatarSelect.OpenAvatarSelect");
        OnAvatarSelected?.Invoke(1);
    }
}
