/// <summary>An offered piece of a kept game: its slot, shape, colour, turn and stars.</summary>
public sealed class SavedPiece
{
    public int Slot { get; set; }
    /// <summary>The name of the piece's template.</summary>
    public string Shape { get; set; }
    public int Colour { get; set; }
    /// <summary>The cells' container angle in degrees (a multiple of 90).</summary>
    public float Angle { get; set; }
    /// <summary>This offer's turn is paid for (turning it again is free).</summary>
    public bool TurnPaid { get; set; }
    /// <summary>Index of the cell carrying a star, or -1.</summary>
    public int Star { get; set; } = -1;
    /// <summary>Each cell's decoration, by index among the controller's decorations (-1 for none).</summary>
    public List<int> Decorations { get; set; } = new();
}
