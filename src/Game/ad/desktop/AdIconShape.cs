/*
 * Selects the mark AdCreatives.Icon draws; Tile takes its default branch.
 */
namespace VukoGames.ad.Desktop;

public enum AdIconShape { Star, Circle, Ring, Tile }
