using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Scene;

/// <summary>The privacy policy's page as built: the page and its close, previous and next buttons.</summary>
public sealed class PrivacyScreen
{
    public required PrivacyPolicyPage Page { get; init; }
    public required Button Close { get; init; }
    public required Button Previous { get; init; }
    public required Button Next { get; init; }
}
