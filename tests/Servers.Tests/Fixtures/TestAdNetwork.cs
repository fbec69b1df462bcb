using NSec.Cryptography;
using VukoGames.ad.Desktop;

namespace BlockPuzzle.Servers.Tests.Fixtures;

/// <summary>The ad network of the servers' tests: one key for the process, whose public half the test servers are given.</summary>
public static class TestAdNetwork
{
    public static readonly Key Key = AdNetworkKey.Generate();

    /// <summary>The public key, as the servers' RewardKey setting takes it.</summary>
    public static string PublicKey => AdNetworkKey.PublicBase64(Key);

    /// <summary>A token of a video this device watched, signed by the test network (a fresh nonce unless one is given).</summary>
    public static string Token(string udid, long timeMs, string placement = "OpenRed", string nonce = null) =>
        RewardToken.Sign(Key, udid, placement, nonce ?? RewardToken.NewNonce(), timeMs);
}
