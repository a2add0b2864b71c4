namespace TeloVarin.App.Settings;

/// <summary>A settings file, variable or option that cannot be used; the message says which and why.</summary>
public sealed class SettingsError(string message) : Exception(message);
