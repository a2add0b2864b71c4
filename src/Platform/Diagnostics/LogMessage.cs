namespace TeloVarin.Platform.Diagnostics;

/// <summary>One message of the log stream; <see cref="StackTrace"/> is empty unless the message carries one.</summary>
public readonly record struct LogMessage(LogKind Kind, string Text, string StackTrace);
