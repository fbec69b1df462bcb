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
    /// <summary>The window's buttons: spin, close, the rules, the exchange, the day's sign-in, each task's claim.</summary>
    public Button Spin, Close, Rules, Exchange, Sign;
    public Button[] TaskReceive;
    /// <summary>The popups' buttons: the backdrop that closes them, the rules' close, the phone's claim, the form's submit and back.</summary>
    public Button PopupBackdrop, RuleClose, GetPhone, FormSubmit, FormBack;
    /// <summary>The delivery form's three fields (name, phone number, address).</summary>
    public TextInput NameInput, NumberInput, AddressInput;
}
