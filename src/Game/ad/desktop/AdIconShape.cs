using BlockPuzzle.Engine;

namespace VukoGames.ad.Sdk;

public enum AdIconShape { Star, Circle, Ring, Tile }
