namespace VukoGames.ad.Sdk;

/// <summary>Where the banner sits.</summary>
public enum BannerPosition { Top = 1, Bottom = 2 }
