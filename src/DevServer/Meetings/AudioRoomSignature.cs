using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace TeloVarin.DevServer.Meetings;

/// <summary>What a valid audio-room signature vouches for.</summary>
internal readonly record struct SignatureClaims(string UserId, uint AppId, long ExpireUnixSeconds);

/// <summary>
/// Audio-room user signatures: "v1." + base64url(user id, application id and expiry, one per line)
/// + "." + base64url(HMAC-SHA256 of that text). The key lives in the data folder, readable by its owner
/// alone, and is never written anywhere else.
/// </summary>
internal sealed class AudioRoomSignature
{
    public const string KeyFileName = "audio-room.key";
    private const string Prefix = "v1.";
    private const int KeyBytes = 32;

    private readonly Lazy<byte[]> _key;
    private readonly TimeProvider _clock;

    public AudioRoomSignature(byte[] key, TimeProvider clock)
        : this(new Lazy<byte[]>(key), clock)
    {
    }

    private AudioRoomSignature(Lazy<byte[]> key, TimeProvider clock)
    {
        _key = key;
        _clock = clock;
    }

    /// <summary>Uses the data folder's key, generating it (mode 0600) when the first signature needs it.</summary>
    public static AudioRoomSignature ForFolder(string dataFolder, TimeProvider clock) =>
        new(new Lazy<byte[]>(() => LoadOrCreateKey(Path.Combine(dataFolder, KeyFileName))), clock);

    /// <summary>A signature for the user and application, valid for <paramref name="lifetime"/>; with its expiry in Unix seconds.</summary>
    public (string Signature, long ExpireUnixSeconds) Sign(string userId, uint appId, TimeSpan lifetime)
    {
        long expire = _clock.GetUtcNow().Add(lifetime).ToUnixTimeSeconds();
        byte[] payload = Encoding.UTF8.GetBytes(Payload(userId, appId, expire));
        return (Prefix + Base64Url.EncodeToString(payload) + "." + Base64Url.EncodeToString(Mac(payload)), expire);
    }

    /// <summary>The claims of a signature this server made, unchanged and not expired; null otherwise.</summary>
    public SignatureClaims? Verify(string signature) => Verify(signature, out _);

    /// <summary>As <see cref="Verify(string)"/>; <paramref name="expired"/> tells an intact but expired signature from a wrong one.</summary>
    public SignatureClaims? Verify(string signature, out bool expired)
    {
        expired = false;
        if (string.IsNullOrEmpty(signature) || signature.Length > 1024 || !signature.StartsWith(Prefix, StringComparison.Ordinal))
            return null;
        string[] parts = signature[Prefix.Length..].Split('.');
        if (parts.Length != 2)
            return null;
        byte[] payload, mac;
        try
        {
            payload = Base64Url.DecodeFromChars(parts[0]);
            mac = Base64Url.DecodeFromChars(parts[1]);
        }
        catch (FormatException)
        {
            return null;
        }
        if (!CryptographicOperations.FixedTimeEquals(mac, Mac(payload)))
            return null;
        string[] fields = Encoding.UTF8.GetString(payload).Split('\n');
        if (fields.Length != 3
            || !uint.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out uint app)
            || !long.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out long expire))
            return null;
        if (expire <= _clock.GetUtcNow().ToUnixTimeSeconds())
        {
            expired = true;
            return null;
        }
        return new SignatureClaims(fields[0], app, expire);
    }

    /// <summary>True when the signature is valid and names exactly this user and application.</summary>
    public bool Vouches(string signature, string userId, uint appId) =>
        Verify(signature) is { } claims && claims.UserId == userId && claims.AppId == appId;

    private static string Payload(string userId, uint appId, long expire) =>
        string.Join('\n', userId, appId.ToString(CultureInfo.InvariantCulture), expire.ToString(CultureInfo.InvariantCulture));

    private byte[] Mac(byte[] payload)
    {
        byte[] key = _key.Value;
        if (key.Length < KeyBytes)
            throw new InvalidDataException("the audio-room signing key is too short");
        return HMACSHA256.HashData(key, payload);
    }

    private static byte[] LoadOrCreateKey(string path)
    {
        if (File.Exists(path))
            return File.ReadAllBytes(path);
        byte[] key = RandomNumberGenerator.GetBytes(KeyBytes);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var file = new FileStream(path, options);
            file.Write(key);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another server on the same folder made it first: use that one.
            return File.ReadAllBytes(path);
        }
        return key;
    }
}
