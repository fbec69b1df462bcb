namespace vuko;

/// <summary>
/// A fixed label of the red-packet panels: its domestic text (as written on a Chinese system, and in English for any
/// other), and its language-table key for the overseas form.
/// </summary>
public class RedPacketFormLabel
{
    public BlockPuzzle.Engine.Text text;
    public string domestic;
    public string domesticEn;
    public string key;

    public RedPacketFormLabel(BlockPuzzle.Engine.Text text, string domestic, string key, string domesticEn = null)
    {
        this.text = text;
        this.domestic = domestic;
        this.domesticEn = domesticEn;
        this.key = key;
    }
}
