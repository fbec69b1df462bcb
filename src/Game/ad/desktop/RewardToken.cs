using System.Buffers.Text;
using System.Text;
using System.Text.Json;
using NSec.Cryptography;

namespace VukoGames.ad.Desktop;

/// <summary>
/// A completed rewarded video as the ad network vouches for it to a server: the device that watched it, the
/// placement it was shown for, a nonce that makes it usable once, and when it ended, signed with the network's
/// Ed25519 key. Its text is "v1." + the payload (compact JSON, base64url) + "." + the signature of everything before
/// it (base64url). The game only carries it; a server that knows the network's public key checks it.
/// </summary>
public sealed class RewardToken
{
    const string Prefix = "v1.";

    /// <summary>The longest token text a server reads.</summary>
    public const int MaxLength = 1024;

    static readonly SignatureAlgorithm Ed25519 = SignatureAlgorithm.Ed25519;

    public string Device { get; private init; }
    public string Placement { get; private init; }
    public string Nonce { get; private init; }
    /// <summary>Milliseconds since 1970 (UTC) when the video ended.</summary>
    public long TimeMs { get; private init; }

    /// <summary>The signed text of a token.</summary>
    public static string Sign(Key key, string device, string placement, string nonce, long timeMs)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("device", device ?? "");
            w.WriteString("placement", placement ?? "");
            w.WriteString("nonce", nonce ?? "");
            w.WriteNumber("time", timeMs);
            w.WriteEndObject();
        }
        var signed = Prefix + Base64Url.EncodeToString(buffer.WrittenSpan);
        var signature = Ed25519.Sign(key, Encoding.ASCII.GetBytes(signed));
        return signed + "." + Base64Url.EncodeToString(signature);
    }

    /// <summary>A fresh nonce: 16 random bytes, base64url.</summary>
    public static string NewNonce() => Base64Url.EncodeToString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    /// <summary>The token when its text is well formed and its signature is the network's; null with the reason otherwise.</summary>
    public static RewardToken Verify(PublicKey network, string text, out string problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(text) || text.Length > MaxLength || !text.StartsWith(Prefix, StringComparison.Ordinal))
        {
            problem = "not a reward token";
            return null;
        }
        int dot = text.LastIndexOf('.');
        if (dot <= Prefix.Length)
        {
            problem = "not a reward token";
            return null;
        }
        byte[] payload, signature;
        try
        {
            payload = Base64Url.DecodeFromChars(text.AsSpan(Prefix.Length, dot - Prefix.Length));
            signature = Base64Url.DecodeFromChars(text.AsSpan(dot + 1));
        }
        catch (FormatException)
        {
            problem = "not a reward token";
            return null;
        }
        if (signature.Length != Ed25519.SignatureSize || !Ed25519.Verify(network, Encoding.ASCII.GetBytes(text[..dot]), signature))
        {
            problem = "not signed by the ad network";
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(payload);
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("device", out var device) && device.ValueKind == JsonValueKind.String
                && root.TryGetProperty("placement", out var placement) && placement.ValueKind == JsonValueKind.String
                && root.TryGetProperty("nonce", out var nonce) && nonce.ValueKind == JsonValueKind.String
                && root.TryGetProperty("time", out var time) && time.TryGetInt64(out long ms))
            {
                var token = new RewardToken { Device = device.GetString(), Placement = placement.GetString(), Nonce = nonce.GetString(), TimeMs = ms };
                if (token.Nonce.Length is >= 8 and <= 64) return token;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        problem = "a signed token without its members";
        return null;
    }
}
