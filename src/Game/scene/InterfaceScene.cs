using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Scene;

/// <summary>What the interface's builders made, screen by screen, for the scene to link to the board and for autoplay and tests.</summary>
public sealed class InterfaceScene
{
    public required Canvas Canvas { get; init; }
    public required UiManager Ui { get; init; }
    public required HomeScreen Home { get; init; }
    public required PrivacyScreen Privacy { get; init; }
    public required GameScreen Game { get; init; }
    public required PopupScreens Popups { get; init; }
    public required AddRotateScreen AddRotate { get; init; }
    public required RedPacketScreens RedPackets { get; init; }
    /// <summary>The prize wheel: its controller, window, transport and button.</summary>
    public required PhoneWheelScene Wheel { get; init; }
    public required TopLayerScreen Top { get; init; }
}
