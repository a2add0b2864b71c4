namespace TeloVarin.EndToEnd.Tests.Network;

/// <summary>What a visitor needs of the place it visits: frames stepped while it waits, and the codes the server prints.</summary>
internal interface IVisitorHost
{
    /// <summary>Runs frames until the condition holds; fails the test after a bounded real time.</summary>
    void WaitUntil(Func<bool> condition, string what);

    /// <summary>The code the server's console shows for the phone; fails when it shows none.</summary>
    string CodeFor(string phone);
}
