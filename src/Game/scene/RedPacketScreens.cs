using BlockPuzzle.Engine;
using vuko;

namespace BlockPuzzle.Game.Scene;

/// <summary>The red packets' layer as built: the controller and the buttons of the entry and the panels.</summary>
public sealed class RedPacketScreens
{
    public required RedEnvelopeManager Manager { get; init; }
    /// <summary>The entry on the game page: the balance (withdrawal), a waiting packet, the withdrawal record.</summary>
    public required Button Cash { get; init; }
    public required Button Packet { get; init; }
    public required Button Record { get; init; }
    /// <summary>The offer: open, close.</summary>
    public required Button Open { get; init; }
    public required Button OfferClose { get; init; }
    /// <summary>The opened packet: close, withdraw.</summary>
    public required Button OpenedClose { get; init; }
    public required Button Withdraw { get; init; }
    /// <summary>The withdrawal panels: not enough (ok), the form (submit, close), the confirmation (ok), the record (close).</summary>
    public required Button TipsOk { get; init; }
    public required Button Submit { get; init; }
    public required Button FormClose { get; init; }
    public required Button SubInfoOk { get; init; }
    public required Button RecordClose { get; init; }
}
