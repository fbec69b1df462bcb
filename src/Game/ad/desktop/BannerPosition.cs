namespace VukoGames.ad.Desktop;

/// <summary>Where the banner sits.</summary>
public enum BannerPosition { Top = 1, Bottom = 2 }
