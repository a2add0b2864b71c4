/*
 * Drives an EventTest component on a test stage with scripted F1 presses and checks, through the
 * stage's logs and the event bus, that only the first press has an effect.
 */
using NetAPI;
using TeloVarin.Platform.Input;
using TeloVarin.TestKit;

namespace TeloVarin.Client.Tests.Network;

[Collection(NetStaticsCollection.Name)]
public class EventTestTests
{
    [Fact]
    public void The_first_F1_logs_the_text_seven_times_and_later_ones_nothing()
    {
        // The bus is static, so subscriptions left by earlier tests would upset the count of 1
        // asserted at the end.
        NetEventBus.CleanAllsubscribe();
        using var stage = new TestStage();
        var keys = new ScriptedInputSource();
        InputSystem.Attach(stage.Engine, keys);
        stage.Add<EventTest>("EventTest");
        stage.Step();
        int Logged() => stage.Logs.Count(m => m.Text == EventTest.Text);

        keys.KeyDown(Key.F1);
        stage.Step(3);
        Assert.Equal(7, Logged());

        keys.KeyUp(Key.F1);
        stage.Step();
        keys.KeyDown(Key.F1);
        stage.Step();
        Assert.Equal(7, Logged());
        Assert.Equal("已订阅事件数量:1", NetEventBus.GetLogString());
        stage.AssertNoExceptions();
    }
}
