namespace VukoGames.ad;

/// <summary>A callback with a code ID; several targets run in the order they were added.</summary>
public delegate void TTListenerParams1(string codeID);
