using BlockPuzzle.Engine;

namespace VukoGames.ad.Desktop;

/// <summary>One advertised product of the desktop network (all invented): texts, colours and an icon shape.</summary>
public sealed record AdCreative(string Name, string Tagline, string CallToAction, Color Top, Color Bottom, Color Accent, AdIconShape Icon);
