using TeloVarin.Platform.Objects;

namespace TeloVarin.Client;

/// <summary>Sets the messaging bridge up once when the main scene starts.</summary>
public sealed class WeChatShareHandler : Behaviour
{
    /// <summary>The messaging service's application id, a setting.</summary>
    public string appId = string.Empty;

    public WeChatShare? Share { get; private set; }

    protected override void Awake()
    {
        Share = new WeChatShare();
        Share.Init(appId);
    }
}
