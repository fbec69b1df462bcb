namespace VukoGames.ad;

/// <summary>A callback with a code ID and a message.</summary>
public delegate void TTListenerParams2(string codeID, string message);
