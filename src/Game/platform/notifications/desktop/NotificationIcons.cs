using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Notifications.Desktop;

/// <summary>
/// The notification icons as picture files for the desktop's notifier, drawn once into the data directory
/// ("icons/&lt;name&gt;.png"): the large one is the game's badge, the small one a plain star.
/// </summary>
public static class NotificationIcons
{
    /// <summary>The file of the named icon (written when missing), or null when it cannot be written.</summary>
    public static string PathFor(string dataDir, string name)
    {
        if (string.IsNullOrEmpty(dataDir) || string.IsNullOrEmpty(name)) return null;
        foreach (var ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '_' || ch == '-')) return null;
        var file = Path.Combine(dataDir, "icons", name + ".png");
        try
        {
            if (File.Exists(file)) return file;
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var picture = Draw(name);
            var tmp = file + ".tmp";
            File.WriteAllBytes(tmp, PngEncoder.Encode(picture.Width, picture.Height, picture.Pixels));
            File.Move(tmp, file, overwrite: true);
            return file;
        }
        catch (Exception e)
        {
            Log.Warning("notification icon not written: " + e.Message);
            return null;
        }
    }

    static Picture Draw(string name)
    {
        var orange = new Color(0.98f, 0.6f, 0.2f);
        if (name.EndsWith("_1", StringComparison.Ordinal)) return PictureMaker.Star(48, orange);
        var badge = PictureMaker.RoundedRect(128, 128, 28, orange, bevel: 0.2f, gloss: 0.3f);
        var star = PictureMaker.Star(80, Color.White);
        // Star centred on the badge, blended over it.
        for (int y = 0; y < star.Height; y++)
        for (int x = 0; x < star.Width; x++)
        {
            int si = (y * star.Width + x) * 4;
            float a = star.Pixels[si + 3] / 255f;
            if (a <= 0) continue;
            int bx = x + 24, by = y + 24;
            int bi = (by * badge.Width + bx) * 4;
            for (int k = 0; k < 3; k++)
                badge.Pixels[bi + k] = (byte)(badge.Pixels[bi + k] * (1 - a) + star.Pixels[si + k] * a);
        }
        return badge;
    }
}
