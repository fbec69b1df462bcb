using System.Security.Cryptography;
using System.Text;
using NSec.Cryptography;
using VukoGames.ad.Desktop;

namespace BlockPuzzle.Servers.Trust;

/// <summary>
/// Checks the ad network's reward tokens with its public key: the network's signature, the device that sent the
/// request, and a time within the last minutes. Whether a nonce was used already is the database's to say
/// (<see cref="RewardedVideos"/>). The verifier never holds anything that could make a token.
/// </summary>
internal sealed class RewardVerifier
{
    /// <summary>Tokens in one header at most (a report of videos watched carries several).</summary>
    public const int MaxPerHeader = 8;
    // A token from a little ahead of the servers' clock is still taken (clocks are never quite together).
    const long AheadMs = 60_000;

    readonly Func<PublicKey> _network;
    readonly long _maxAgeMs;

    public RewardVerifier(Func<PublicKey> network, double minutes)
    {
        _network = network;
        _maxAgeMs = (long)(minutes * 60_000);
    }

    /// <summary>The one token of a header that is good for this device now; null with the reason otherwise.</summary>
    public RewardToken One(string header, string deviceUdid, long now, out string problem)
    {
        if (string.IsNullOrEmpty(header))
        {
            problem = "no reward token";
            return null;
        }
        return Check(header, deviceUdid, now, out problem);
    }

    /// <summary>The tokens of a header (separated by commas) that are good for this device now; the others are left out.</summary>
    public List<RewardToken> All(string header, string deviceUdid, long now)
    {
        var good = new List<RewardToken>();
        if (string.IsNullOrEmpty(header)) return good;
        foreach (var part in header.Split(',', MaxPerHeader + 1, StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Take(MaxPerHeader))
        {
            if (Check(part, deviceUdid, now, out _) is { } token && good.All(t => t.Nonce != token.Nonce)) good.Add(token);
        }
        return good;
    }

    RewardToken Check(string text, string deviceUdid, long now, out string problem)
    {
        var token = RewardToken.Verify(_network(), text, out problem);
        if (token == null) return null;
        if (!string.Equals(token.Device, deviceUdid, StringComparison.Ordinal)) problem = "another device's reward";
        else if (now - token.TimeMs > _maxAgeMs || token.TimeMs - now > AheadMs) problem = "a reward out of its time";
        else return token;
        return null;
    }

    /// <summary>What the database keeps of a token: the hash of its nonce (each nonce is taken once).</summary>
    public static byte[] NonceHash(RewardToken token) => SHA256.HashData(Encoding.UTF8.GetBytes("reward nonce\n" + token.Nonce));
}
