using System.Reflection;
using TeloVarin.Client.UI;

namespace TeloVarin.Client.Tests.Session;

/// <summary>Answers the yes/no window as its buttons would, by raising its answer event.</summary>
internal static class ConfirmAnswers
{
    public static void Raise(bool answer)
    {
        var field = typeof(ConfrimWindow).GetField(nameof(ConfrimWindow.OnConfrimWindowOperated), BindingFlags.Static | BindingFlags.NonPublic)
                    ?? throw new InvalidOperationException("the yes/no window's answer event has no backing field");
        ((Action<bool>?)field.GetValue(null))?.Invoke(answer);
    }
}
