namespace TeloVarin.Platform.Tests.Storage;

/// <summary>
/// A stand-in for the secret-tool program: a shell script keeping entries as files, logging its
/// command lines, and answering like a desktop without a session bus while <see cref="Down"/> is set.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class FakeSecretTool
{
    private readonly string _folder;

    public FakeSecretTool(string folder)
    {
        _folder = folder;
        Directory.CreateDirectory(Path.Combine(folder, "entries"));
        Program = Path.Combine(folder, "secret-tool");
        File.WriteAllText(Program, $$"""
            #!/bin/sh
            dir='{{folder}}'
            printf '%s\n' "$*" >> "$dir/argv.log"
            if [ -e "$dir/hang" ]; then
              sleep 60 &
              echo $! > "$dir/sleep.pid"
              wait $!
            fi
            if [ -e "$dir/down" ]; then
              echo "secret-tool: Cannot autolaunch D-Bus without X11 \$DISPLAY" >&2
              exit 1
            fi
            op="$1"; shift
            key=""
            for a in "$@"; do
              case "$a" in --label=*) ;; *) key="$key/$a" ;; esac
            done
            file="$dir/entries/$(printf '%s' "$key" | sha256sum | cut -c1-32)"
            case "$op" in
              store) cat > "$file" ;;
              lookup) [ -f "$file" ] || exit 1; cat "$file" ;;
              clear) rm -f "$file" ;;
              *) echo "usage" >&2; exit 2 ;;
            esac
            """);
        File.SetUnixFileMode(Program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string Program { get; }

    public bool Down
    {
        set
        {
            if (value)
                File.WriteAllText(Path.Combine(_folder, "down"), "");
            else
                File.Delete(Path.Combine(_folder, "down"));
        }
    }

    /// <summary>Every call waits a minute, like a keyring stuck behind an unlock prompt.</summary>
    public bool Hangs
    {
        set
        {
            if (value)
                File.WriteAllText(Path.Combine(_folder, "hang"), "");
            else
                File.Delete(Path.Combine(_folder, "hang"));
        }
    }

    /// <summary>The process id of the wait a hanging call started, once one has.</summary>
    public int? HangingChild => File.Exists(Path.Combine(_folder, "sleep.pid")) && int.TryParse(File.ReadAllText(Path.Combine(_folder, "sleep.pid")), out var pid) ? pid : null;

    public string CommandLines => File.Exists(Path.Combine(_folder, "argv.log")) ? File.ReadAllText(Path.Combine(_folder, "argv.log")) : "";

    public int EntryCount => Directory.GetFiles(Path.Combine(_folder, "entries")).Length;
}
