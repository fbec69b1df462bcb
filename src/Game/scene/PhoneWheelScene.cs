using BlockPuzzle.Engine;
using PhoneWheel;
using PhoneWheel.Net;

namespace BlockPuzzle.Game.Scene;

/// <summary>What the wheel's builder made: the controller, the window, the network objects and the wheel button.</summary>
public sealed class PhoneWheelScene
{
    public PhoneWheelManager Manager;
    public WheelWindow Window;
    public PhoneWheelNetWorkManager Net;
    public PhoneWheelBaseNetworkManager BaseNet;
    public Button WheelButton;
    public SceneObject Badge;
    /// <summary>The delivery form's three fields (name, phone number, address).</summary>
    public TextInput NameInput, NumberInput, AddressInput;
}
