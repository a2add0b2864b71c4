#pragma warning disable CS0067, CS0649 // raised and set once the feature is built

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

    /// <summary>Raised with the chosen 0-based template index.</summary>
    public static event Action<int>? OnAvatarSelected;

    public void OpenAvatarSelect(int gender) => NotBuilt.Yet("AvatarSelect.OpenAvatarSelect");
}
