using System.Numerics;
using BlockPuzzle.Engine;

/// <summary>A star that flies from a cleared cell to the rotate button and adds one rotation when it arrives.</summary>
public class StarFlyEffect : Component
{
    public float LifeTimeAfterFinishMove = 0.3f;
    public bool isMoving;
    public float _curTime;

    public void MoveToTargetPosition(Vector3 position)
    {
        isMoving = true;
        _curTime = LifeTimeAfterFinishMove;
        Transform.KillTweens();
        Transform.MoveTo(new Vector2(position.X, position.Y), 1f).AtSpeed(5f).WithEase(Ease.Linear)
            .OnComplete(() =>
            {
                var gc = GameController.Instance;
                if (gc != null) gc.NumRotate = gc.NumRotate + 1;
                isMoving = false;
            });
    }

    protected override void OnUpdate()
    {
        if (isMoving) return;
        _curTime -= World.Clock.DeltaTime;
        if (_curTime > 0) return;
        AutoDestroyEffect.Release(this);
    }
}
