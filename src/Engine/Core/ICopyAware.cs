namespace BlockPuzzle.Engine;

/// <summary>A component that wants to adjust itself after being copied from an original.</summary>
public interface ICopyAware
{
    void OnCopied(Component original);
}
