/*
 * Passed to StartLocalAudio; the loopback room only records it.
 */
namespace TeloVarin.Platform.AudioRoom;

public enum AudioQuality
{
    Default,
    Speech,
    Music,
}
