namespace BlockPuzzle.Servers.Wheel;

/// <summary>A daily task: how many completions reach its goal and how many free draws claiming it gives.</summary>
public sealed class WheelTask
{
    public int Goal { get; set; }
    public int FreeDraws { get; set; }
}
