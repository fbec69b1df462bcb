using System.Numerics;
using BlockPuzzle.Engine;

/// <summary>A floating score text ("+50") that rises and fades; its auto-despawn returns it to the pool.</summary>
public class ScoreEffect : Component
{
    public WorldText TxtScore;

    public void Init(string str)
    {
        if (TxtScore == null) return;
        TxtScore.Text = str;
        TxtScore.KillTweens();
        Transform.KillTweens();
        TxtScore.Color = TxtScore.Color.WithAlpha(1f);
        Transform.LocalScale = new Vector3(0.6f);
        Transform.ScaleTo(1f, 0.25f).WithEase(Ease.OutBack);
        Transform.MoveTo(Transform.Position + new Vector3(0, 0.9f, 0), 0.8f);
        TxtScore.FadeTo(0f, 0.3f).WithDelay(0.5f);
    }
}
