/*
 * Turns one typed line into a call on the host that creates or ends a meeting, and returns the
 * text to show for it. Run splits the line into words and matches their pattern; NewMeeting builds
 * the configuration that a create command hands to the host.
 */
using System.Globalization;
using TeloVarin.DevServer.Configuration;

namespace TeloVarin.DevServer.Hosting;

/// <summary>The lines an operator types at the server's console.</summary>
internal static class ConsoleCommands
{
    public const string Usage =
        "commands: meeting create <id> <type 0|1|2> <code> <host phone or user id> <name...> | meeting end <id>";

    public static string Run(DevServerHost host, string line)
    {
        string[] words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The name may be missing, so six words are enough to create; several name words are
        // joined again with single spaces. The type must be digits only: "-1" or "x" fails the
        // guard and falls through to the usage text.
        return words switch
        {
            ["meeting", "create", var id, var typ, var code, var hostId, .. var name] when int.TryParse(typ, NumberStyles.None, CultureInfo.InvariantCulture, out int type) =>
                host.CreateMeeting(NewMeeting(host, id, type, code, hostId, string.Join(' ', name)))
                    ? $"meeting {id} created" : $"a meeting {id} exists already",
            ["meeting", "end", var id] => host.EndMeeting(id) ? $"meeting {id} ended" : $"no open meeting {id}",
            [] => "",
            _ => Usage,
        };
    }

    private static MeetingConfig NewMeeting(DevServerHost host, string id, int type, string code, string hostId, string name)
    {
        // One clock reading serves both times, so a meeting created at 23:30 ends at 01:30 the
        // next day.
        var now = host.Context.Clock.GetLocalNow();
        // Phones are all digits; user ids never are.
        bool phone = hostId.All(char.IsAsciiDigit);
        return new MeetingConfig
        {
            Id = id,
            Name = name.Length > 0 ? name : id,
            Typ = type,
            Code = code,
            ManagerUid = phone ? "" : hostId,
            ManagerPhone = phone ? hostId : "",
            StartTime = now.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
            EndTime = now.AddHours(2).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
            Status = 1,
        };
    }
}
