using BlockPuzzle.Engine;
using VukoGames.Config;

namespace PhoneWheel;

/// <summary>
/// Developer shortcuts for the wheel (with --dev-keys): W starts it as player 1 against the first cash-server
/// URL of the configuration, without waiting for the cash login; V and R count a rewarded video and a red-packet
/// task event. Keys typed into a text field are the field's.
/// </summary>
public class PhoneWheelDevKeys : Component
{
    public long DevUserId = 1;

    protected override void OnUpdate()
    {
        var input = World.Input;
        if (!input.AnyKeyDown || World.Interface.Focused != null) return;
        if (input.KeyDown(Key.W))
        {
            var urls = ConfigManager<GameConfig>.Instance.GetConfig()?.redPacketConfig?.redPacketServerUrl;
            if (urls == null || urls.Length == 0)
            {
                Log.Warning("wheel: no cash-server url in the configuration to start the wheel with");
                return;
            }
            Log.Info("wheel: started from the developer keys");
            PhoneWheelManager.Instance?.Init(DevUserId, urls[0]);
        }
        if (input.KeyDown(Key.V)) PhoneWheelManager.ADTask();
        if (input.KeyDown(Key.R)) PhoneWheelManager.RedTask();
    }
}
