namespace BlockPuzzle.Engine;

/// <summary>Decides whether a collider hit by one point of a batch of point tests counts as a pass.</summary>
public interface IHitFilter
{
    /// <summary>True when the hit collider passes.</summary>
    bool Accept(BoxCollider collider);
}
