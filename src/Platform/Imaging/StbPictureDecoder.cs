/*
 * Moves ImageCodec.Decode to a pool thread and turns its InvalidDataException into a null picture
 * with the message; cancellation is thrown to the awaiting caller.
 */
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Http;

namespace TeloVarin.Platform.Imaging;

/// <summary>Decodes downloaded pictures in process on a pool thread (no external program needed).</summary>
public sealed class StbPictureDecoder : IPictureDecoder
{
    public Task<(Texture? Picture, string Error)> DecodeAsync(byte[] data, CancellationToken cancellationToken) =>
        Task.Run(() =>
        {
            // Checked only here: a decode under way runs to its end.
            cancellationToken.ThrowIfCancellationRequested();
            try
            {
                return ((Texture?)ImageCodec.Decode(data), string.Empty);
            }
            catch (InvalidDataException e)
            {
                return ((Texture?)null, e.Message);
            }
        }, cancellationToken);
}
