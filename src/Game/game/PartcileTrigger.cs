using System.Collections;
using BlockPuzzle.Engine;

/// <summary>Blinks its own box collider on and off every 0.02 s, so particles that overlap it register again.</summary>
public class PartcileTrigger : Component
{
    [NotCopied] public BoxCollider _boxCollider2D;

    protected override void OnCreate()
    {
        _boxCollider2D = GetComponent<BoxCollider>();
        StartRoutine(Toggle());
    }

    IEnumerator Toggle()
    {
        while (true)
        {
            if (_boxCollider2D != null) _boxCollider2D.Enabled = !_boxCollider2D.Enabled;
            yield return Wait.Seconds(0.02f);
        }
    }
}
