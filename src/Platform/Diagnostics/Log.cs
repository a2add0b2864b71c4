namespace TeloVarin.Platform.Diagnostics;

/// <summary>
/// The process-wide log stream. Any thread may write; subscribers of <see cref="MessageLogged"/>
/// are called on the writing thread, so they must synchronise what they touch.
/// </summary>
public static class Log
{
    private static readonly object ConsoleLock = new();

    /// <summary>Raised for every message, on the thread that wrote it.</summary>
    public static event Action<LogMessage>? MessageLogged;

    /// <summary>Echo messages to standard error (on by default; tests may turn it off).</summary>
    public static bool EchoToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogKind.Log, message, string.Empty);

    public static void Warning(string message) => Write(LogKind.Warning, message, string.Empty);

    public static void Error(string message) => Write(LogKind.Error, message, Environment.StackTrace);

    public static void Exception(Exception exception) =>
        Write(LogKind.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.ToString());

    public static void Write(LogKind kind, string message, string stackTrace)
    {
        var entry = new LogMessage(kind, LogSecrets.Apply(message ?? string.Empty), LogSecrets.Apply(stackTrace ?? string.Empty));
        if (EchoToConsole)
        {
            lock (ConsoleLock)
            {
                Console.Error.WriteLine($"[{kind}] {entry.Text}");
                if (kind == LogKind.Exception)
                    Console.Error.WriteLine(entry.StackTrace);
            }
        }

        MessageLogged?.Invoke(entry);
    }
}
