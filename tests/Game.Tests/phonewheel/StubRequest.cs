namespace BlockPuzzle.Game.Tests.phonewheel;

/// <summary>One request as the stand-in server received it.</summary>
public sealed record StubRequest(string Method, string Path, byte[] Body, Dictionary<string, string> Headers)
{
    /// <summary>The body without its four trailing zero bytes, as text.</summary>
    public string Json => System.Text.Encoding.UTF8.GetString(Body, 0, Math.Max(0, Body.Length - 4));
}
