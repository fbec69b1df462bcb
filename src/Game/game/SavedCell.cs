/// <summary>A committed cell of a kept game: where it lies on the board and how it looks.</summary>
public sealed class SavedCell
{
    public int Row { get; set; }
    public int Column { get; set; }
    /// <summary>Index of the cell's colour among the controller's cell pictures.</summary>
    public int Colour { get; set; }
    /// <summary>Index of its decoration among the controller's decorations, or -1.</summary>
    public int Decoration { get; set; } = -1;
    public bool Star { get; set; }
}
