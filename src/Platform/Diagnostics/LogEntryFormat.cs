using System.Globalization;
using System.Text;

namespace TeloVarin.Platform.Diagnostics;

/// <summary>The text of one log file entry and the file names of a run.</summary>
public static class LogEntryFormat
{
    /// <summary>"Log03-07-09-05.txt" for a run that woke on 7 March at 09:05 (local clock).</summary>
    public static string FileName(DateTime localTime) =>
        string.Format(CultureInfo.InvariantCulture, "Log{0:00}-{1:00}-{2:00}-{3:00}.txt", localTime.Month, localTime.Day, localTime.Hour, localTime.Minute);

    /// <summary>The name of part <paramref name="part"/> of a run's file: the file itself, then "…_1.txt", "…_2.txt".</summary>
    public static string PartName(string fileName, int part) =>
        part == 0 ? fileName : Path.GetFileNameWithoutExtension(fileName) + "_" + part.ToString(CultureInfo.InvariantCulture) + Path.GetExtension(fileName);

    /// <summary>The entry, empty line after it included; empty for a message with no text.</summary>
    public static string Entry(LogMessage message, DateTime localTime)
    {
        if (string.IsNullOrEmpty(message.Text))
            return string.Empty;

        var text = new StringBuilder(message.Text.Length + message.StackTrace.Length + 32);
        text.Append('[').Append(Two(localTime.Hour)).Append(':').Append(Two(localTime.Minute)).Append(':').Append(Two(localTime.Second))
            .Append("] ：").Append(message.Kind.ToString()).Append("\n\t").Append(message.Text);
        if (message.Kind == LogKind.Exception)
            text.Append(message.StackTrace);
        text.Append('\n').Append(Environment.NewLine);
        return text.ToString();
    }

    private static string Two(int value) => value.ToString("00", CultureInfo.InvariantCulture);
}
