using System.Text.Json;
using BlockPuzzle.Engine;

/// <summary>
/// A game in progress as it is kept between runs (preference "SavedGame", JSON): the score, the rotations left,
/// the pieces committed so far, the board's cells and the offered pieces. Kept when a game is left or the window
/// closes, offered on the home page, dropped by a new game and by game over.
/// </summary>
public sealed class SavedGame
{
    public const string PreferenceKey = "SavedGame";
    public const int CurrentVersion = 1;
    /// <summary>The kept text is the game's own; anything longer than this is not a kept game.</summary>
    const int MaxTextLength = 64 * 1024;

    public int Version { get; set; } = CurrentVersion;
    public int Score { get; set; }
    public int NumRotate { get; set; }
    /// <summary>Pieces committed in the game (it steers how often hard pieces come).</summary>
    public float CountBlock { get; set; }
    public List<SavedCell> Board { get; set; } = new();
    public List<SavedPiece> Pieces { get; set; } = new();

    /// <summary>The kept game, or null when there is none or it cannot be read (then it is dropped, with a line in the log).</summary>
    public static SavedGame Load()
    {
        var text = Preferences.GetString(PreferenceKey, "");
        if (string.IsNullOrEmpty(text)) return null;
        string problem;
        SavedGame game = null;
        try
        {
            game = text.Length > MaxTextLength ? null : JsonSerializer.Deserialize(text, SavedGameJson.Default.SavedGame);
            problem = game == null ? "not a kept game" : game.Problem();
        }
        catch (JsonException e) { problem = LogText.Excerpt(e.Message); }
        if (problem == null) return game;
        Log.Warning("kept game unreadable (" + problem + "); dropped");
        Clear();
        return null;
    }

    public void Store() => Preferences.SetString(PreferenceKey, JsonSerializer.Serialize(this, SavedGameJson.Default.SavedGame));

    public static void Clear()
    {
        if (Preferences.HasKey(PreferenceKey)) Preferences.DeleteKey(PreferenceKey);
    }

    // What a kept game must be before anything of it is rebuilt; the shapes, colours and decorations are checked
    // against the scene's when it is.
    string Problem()
    {
        if (Version != CurrentVersion) return "version " + Version;
        if (Score < 0 || CountBlock < 0 || Board == null || Pieces == null) return "values out of range";
        if (Board.Count > 100 || Pieces.Count is 0 or > 3) return "wrong number of cells or pieces";
        var seen = new HashSet<(int, int)>();
        foreach (var c in Board)
            if (c == null || c.Row is < 0 or > 9 || c.Column is < 0 or > 9 || !seen.Add((c.Row, c.Column))) return "a cell off the board or twice";
        var slots = new HashSet<int>();
        foreach (var p in Pieces)
            if (p == null || p.Slot is < 0 or > 2 || !slots.Add(p.Slot) || string.IsNullOrEmpty(p.Shape) || p.Decorations == null) return "a piece without its slot or shape";
        return null;
    }
}
