using TeloVarin.Client.Utils;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client;

/// <summary>Asks before the application quits, and leaves the server and any meeting in order.</summary>
public sealed class ApplicationExit : Behaviour
{
    public static ApplicationExit? ins;

    protected override void Awake() => ins = this;

    protected override void OnDestroy()
    {
        if (ins == this)
            ins = null;
    }

    /// <summary>Full-screen viewers clear it so the back key asks nothing while they are open.</summary>
    public bool canExit = true;

    /// <summary>
    /// The back key with no text edit, question or menu open lands here (through the back-key chain,
    /// so this component reads no key itself).
    /// </summary>
    public void AskExit() => NotBuilt.Yet("ApplicationExit.AskExit");

    public void ExitConfirmed(bool confirm) => NotBuilt.Yet("ApplicationExit.ExitConfirmed");
}
