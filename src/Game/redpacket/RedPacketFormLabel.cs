namespace vuko;

/// <summary>A fixed label of the red-packet panels: its domestic text, and its language-table key for the overseas form.</summary>
public class RedPacketFormLabel
{
    public BlockPuzzle.Engine.Text text;
    public string domestic;
    public string key;

    public RedPacketFormLabel(BlockPuzzle.Engine.Text text, string domestic, string key)
    {
        this.text = text;
        this.domestic = domestic;
        this.key = key;
    }
}
