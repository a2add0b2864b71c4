using System.Collections;
using TeloVarin.Client.Network;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Routines;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.UI;

// The get-code buttons and their 60 s countdown.
public sealed partial class LoginPanel
{
    public const int CodeCountdown = 60;
    public const string CodeSentText = "验证码已发送";

    // One countdown at a time: a new one or a log-out ends the running one.
    private Routine? countdown;

    public void GetVerifyCodeButton(bool isReg) => StartRoutine(GetVerifyCode(isReg));

    private IEnumerator GetVerifyCode(bool isReg)
    {
        var phone = (isReg ? regPhone : loginPhone)?.Text ?? string.Empty;
        if (!IsPhoneText(phone))
        {
            MessageShow.ShowText(WrongPhoneText, MessageIcon.Error);
            yield break;
        }

        // A request that did not go out has its own toast from the hub, and nothing to count down.
        if (!GameNet.SendVerifyCode(phone))
            yield break;
        MessageShow.ShowText(CodeSentText, MessageIcon.Info);
        StopCountdown();
        countdown = StartRoutine(Countdown());
    }

    private IEnumerator Countdown()
    {
        yield return WaitEndOfFrame.Instance;
        var left = CodeCountdown;
        do
        {
            SetCodeButtons(left + " s", interactable: false);
            left--;
            yield return new WaitSeconds(1f);
        }
        while (left > 0);

        yield return WaitEndOfFrame.Instance;
        SetCodeButtons(GetCodeText, interactable: true);
        countdown = null;
    }

    private void StopCountdown()
    {
        StopRoutine(countdown);
        countdown = null;
        SetCodeButtons(GetCodeText, interactable: true);
    }

    private void SetCodeButtons(string text, bool interactable)
    {
        foreach (var label in sendCodeText)
        {
            if (!label.IsAlive())
                continue;
            label.Text = text;
            if (label.GetComponentInParent<Button>(includeInactive: true) is { } button)
                button.Interactable = interactable;
        }
    }
}
