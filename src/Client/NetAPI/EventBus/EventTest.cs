using NetAPI.NetMessage;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Objects;

namespace NetAPI;

/// <summary>
/// Developer check of single-shot subscriptions: seven of them on start; F1 publishes one text, which
/// the first press logs seven times and later presses not at all.
/// </summary>
public class EventTest : Behaviour
{
    public const string Text = "测试单次事件执行";

    protected override void Start()
    {
        NetEventBus.Subscribe<StringMsg>(record => Log.Info(record.msg), true);
        NetEventBus.Subscribe<StringMsg>(record => Log.Info(record.msg), true);
        NetEventBus.Subscribe<StringMsg>(a, true);
        NetEventBus.Subscribe<StringMsg>(a, true);
        NetEventBus.Subscribe<StringMsg>(a, true);
        NetEventBus.Subscribe<StringMsg>(b, true);
        NetEventBus.Subscribe<StringMsg>(b, true);
    }

    protected override void Update()
    {
        if (InputSystem.Of(Engine).GetKeyDown(Key.F1))
            NetEventBus.Publish(new StringMsg { msg = Text });
    }

    private void a(StringMsg record) => Log.Info(record.msg);

    private void b(StringMsg record) => Log.Info(record.msg);
}
