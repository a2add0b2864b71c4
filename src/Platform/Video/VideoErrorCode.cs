namespace TeloVarin.Platform.Video;

/// <summary>Why a video could not be opened or played.</summary>
public enum VideoErrorCode
{
    None,
    /// <summary>The ffmpeg or ffprobe program could not be started.</summary>
    ProgramMissing,
    /// <summary>Not an absolute file path or an http/https address.</summary>
    BadSource,
    /// <summary>The file does not exist or the address could not be reached.</summary>
    SourceUnreachable,
    /// <summary>The source holds no video stream the program can decode.</summary>
    Undecodable,
    /// <summary>Opening took longer than the open time-out.</summary>
    TimedOut,
    /// <summary>Decoding stopped with an error while playing.</summary>
    DecodeFailed,
}
