/*
 * Caches device facts in one lazily built object; the same lock covers building and resetting it,
 * so threads asking at once share one instance.
 */
using BlockPuzzle.Game;

namespace vuko;

/// <summary>What the device reports about itself, taken once per run on first use.</summary>
public class DeviceInfo
{
    static DeviceInfo _instance;
    static readonly object Gate = new();

    static DeviceInfo()
    {
        // A newly created world drops the cache, so the next read of Instance gathers the values
        // again.
        BlockPuzzle.Engine.World.WorldCreated += _ => { lock (Gate) _instance = null; };
    }

    public static DeviceInfo Instance
    {
        get { lock (Gate) return _instance ??= new DeviceInfo(); }
    }

    public string Device = "android";
    public string DeviceType = DeviceFacts.DeviceModel;
    public string DeviceVersion = DeviceFacts.OperatingSystem;
    public string DeviceUDID = VukoGames.Utils.GameUtils.GetUDID();
    public string DeviceIdfa = DeviceUtils.getDeviceIdfa();
    public string AppVersion = DeviceFacts.AppVersion;
}
