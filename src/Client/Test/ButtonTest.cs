using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Test;

/// <summary>Debugging probe: each click of its object's button logs <see cref="info"/>.</summary>
public sealed class ButtonTest : Behaviour
{
    public string info = string.Empty;

    protected override void Awake()
    {
        if (GetComponent<Button>() is { } button)
            button.OnClick.AddListener(() => Log.Info(info));
    }
}
