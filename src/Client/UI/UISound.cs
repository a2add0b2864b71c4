using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.UI;

/// <summary>Gives an interface element its sound: a click for buttons, a chime each time a window shows.</summary>
public sealed class UISound : Behaviour
{
    public UISoundType type;

    protected override void Awake()
    {
        if (type == UISoundType.Button && GetComponent<Button>() is { } button)
            button.OnClick.AddListener(AudioManager.PlayButtonSound);
    }

    protected override void OnEnable()
    {
        if (type == UISoundType.Window)
            AudioManager.PlayWindowSound();
    }
}
