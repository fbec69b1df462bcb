using BlockPuzzle.Servers.Players;
using BlockPuzzle.Servers.Storage;
using Microsoft.Extensions.Logging;
using NSec.Cryptography;
using VukoGames.ad.Desktop;

namespace BlockPuzzle.Servers.Trust;

/// <summary>What the cash and wheel services share to check a client: the devices' secrets and the ad network's rewards.</summary>
internal sealed class TrustServices
{
    /// <summary>Environment variable of the ad network's public key (base64) when the servers run alone.</summary>
    public const string RewardKeyVariable = "BLOCKPUZZLE_REWARD_KEY";

    TrustServices(DeviceSecrets secrets, RewardVerifier rewards)
    {
        Secrets = secrets;
        Rewards = rewards;
    }

    public DeviceSecrets Secrets { get; }
    public RewardVerifier Rewards { get; }

    public static TrustServices Create(ReferenceServerOptions options, Database db, DeviceKey key, double rewardMinutes, ILogger log) =>
        new(new DeviceSecrets(db, key), new RewardVerifier(NetworkKey(options, log), rewardMinutes));

    /// <summary>
    /// The ad network's public key: the setting; else the key this process's own network signs with (a simulation, a
    /// soak or a test plays both sides; asked at each check); else the one of the data directory's key file (generated
    /// there when absent: the game's network finds it with the same data directory). Servers with none of them know
    /// no network: no token passes.
    /// </summary>
    static Func<PublicKey> NetworkKey(ReferenceServerOptions options, ILogger log)
    {
        if (!string.IsNullOrWhiteSpace(options.RewardKey))
        {
            var configured = AdNetworkKey.PublicFromBase64(options.RewardKey);
            return () => configured;
        }
        PublicKey own;
        if (!string.IsNullOrEmpty(options.DataDir))
        {
            var key = AdNetworkKey.LoadOrCreate(options.DataDir, out bool created);
            if (created) log.LogInformation("servers: generated the ad network's key in {File}", Path.Combine(options.DataDir, AdNetworkKey.FileName));
            own = key.PublicKey;
        }
        else own = AdNetworkKey.Generate().PublicKey; // no network signs with it: unless the process has one, no token passes
        return () => AdNetworkKey.Process?.PublicKey ?? own;
    }
}
