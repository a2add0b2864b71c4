/*
 * Throws for a credential name that is null, blank or holds a control character such as a newline.
 */
namespace TeloVarin.Platform.Storage;

internal static class CredentialName
{
    public static void Validate(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (name.Any(char.IsControl))
            throw new ArgumentException("A credential name cannot hold control characters.", nameof(name));
    }
}
