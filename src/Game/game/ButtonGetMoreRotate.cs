/*
 * Hooks the Button on its own object at start; a click requests a rewarded video, passing a
 * callback that adds three to NumRotate.
 */
using BlockPuzzle.Engine;

/// <summary>The extra-rotations button: a rewarded video "noRotateTime" for three more rotations.</summary>
public class ButtonGetMoreRotate : Component
{
    public const string Position = "noRotateTime";
    public const int Rotations = 3;

    protected override void OnStart()
    {
        var button = GetComponent<Button>();
        if (button != null) button.AddClickAction(OnClick);
        else Log.Warning("extra-rotations button: no button to listen to");
    }

    public void OnClick()
    {
        PuzzleADManager.Instance?.ShowRewardVideo(Position, () =>
        {
            // Looked up when the callback runs, so without a controller then nothing is added.
            var game = GameController.Instance;
            if (game != null) game.NumRotate += Rotations;
        });
    }
}
