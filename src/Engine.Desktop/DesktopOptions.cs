namespace BlockPuzzle.Engine.Desktop;

/// <summary>How the desktop window runs a world.</summary>
public sealed class DesktopOptions
{
    public string Title { get; set; } = "Block Puzzle";
    /// <summary>Initial client size of the window in pixels.</summary>
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>The smallest client size the window takes (0: none); a smaller initial size is raised to it.</summary>
    public int MinimumWidth { get; set; }
    public int MinimumHeight { get; set; }
    public bool Resizable { get; set; } = true;
    /// <summary>Scales the design viewport into the largest area of its aspect ratio, with bars; false stretches it.</summary>
    public bool Letterbox { get; set; } = true;
    /// <summary>Quits after this many drawn frames (0: run until closed or quit).</summary>
    public int FrameLimit { get; set; }
    /// <summary>The pointer is scripted (autoplay): the window's mouse and touches are not read, keys still are.</summary>
    public bool ScriptedPointer { get; set; }
    /// <summary>Saves the last drawn frame (the game area) as a PNG here, then quits; with no frame limit after the first frame.</summary>
    public string ScreenshotPath { get; set; }
    /// <summary>Font files; when null they are loaded from the resources "Fonts/DejaVuSans.ttf", "Fonts/DejaVuSans-Bold.ttf", "Fonts/DroidSansFallbackFull.ttf", "Fonts/NanumSquareR.ttf", "Fonts/NanumSquareB.ttf".</summary>
    public byte[] LatinFont { get; set; }
    public byte[] LatinBoldFont { get; set; }
    public byte[] CjkFont { get; set; }
    public byte[] HangulFont { get; set; }
    public byte[] HangulBoldFont { get; set; }
    /// <summary>The language most texts are in ("ko", "ja", ...): its script's face is asked first for shared glyphs.</summary>
    public string TextLanguage { get; set; }
    /// <summary>Plays sound through the sound device when there is one.</summary>
    public bool Audio { get; set; } = true;
    /// <summary>Called when the window loses the input focus (the game goes to the background).</summary>
    public Action FocusLost { get; set; }
    /// <summary>Called when the window gets the input focus back (the game comes to the foreground).</summary>
    public Action FocusGained { get; set; }
    /// <summary>Called once per frame after drawing, with the CPU times so far.</summary>
    public Action<FrameStats> StatsUpdated { get; set; }
}
