using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Scene;

/// <summary>The top layer as built: the toast, the notification banner, the rating prompt and the developer menu.</summary>
public sealed class TopLayerScreen
{
    public required TipsManager Tips { get; init; }
    public required NotifyController Notify { get; init; }
    /// <summary>The store-rating dialog, its five stars (one to five), "not now" and its close button.</summary>
    public required RatingPrompt Rating { get; init; }
    public required IReadOnlyList<Button> RatingStars { get; init; }
    public required Button RatingLater { get; init; }
    public required Button RatingClose { get; init; }
    /// <summary>The developer menu (F12 with the developer keys) and its buttons.</summary>
    public required SceneObject DevMenu { get; init; }
    public required Button DevErase { get; init; }
    public required Button DevConfirm { get; init; }
    public required Button DevCancel { get; init; }
    public required Button DevClose { get; init; }
}
