using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>One hit of a ray or point query: the collider, where the ray met it and how far from the origin.</summary>
public readonly record struct RayHit(BoxCollider Collider, Vector2 Point, float Distance)
{
    /// <summary>False for the empty record a missed query returns.</summary>
    public bool IsHit => Collider != null;
    public SceneObject? SceneObject => Collider?.SceneObject;
    public Transform? Transform => Collider?.Transform;
}
