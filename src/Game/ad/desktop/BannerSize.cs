namespace VukoGames.ad.Desktop;

/// <summary>A banner size in density-independent points (a phone is 360 points wide); 0 width spans the screen.</summary>
public sealed record BannerSize(int Width, int Height, string Name)
{
    public static readonly BannerSize Standard = new(320, 50, "BANNER");
    public static readonly BannerSize Large = new(320, 90, "LARGE");
    public static readonly BannerSize Rectangle = new(300, 250, "RECTANGLE");
    public static readonly BannerSize Smart = new(0, 50, "SMART");

    /// <summary>A size of the given name ("BANNER", "LARGE", "RECTANGLE", "SMART"), or null.</summary>
    public static BannerSize Named(string name) => name?.ToUpperInvariant() switch
    {
        "BANNER" => Standard,
        "LARGE" => Large,
        "RECTANGLE" => Rectangle,
        "SMART" => Smart,
        _ => null,
    };

    public static BannerSize Custom(int width, int height) => new(width, height, "CUSTOM");
}
