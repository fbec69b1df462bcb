namespace BlockPuzzle.Fuzz;

/// <summary>
/// One decoder of outside input, set up once and then fed input after input. An input the decoder must survive
/// but does not (an exception past its boundary, a runtime fault inside it, a broken invariant) throws
/// <see cref="FuzzFault"/>; refusing an input the way the game means to is no fault.
/// </summary>
public interface IFuzzTarget : IDisposable
{
    /// <summary>The name the runner and the script know the target by.</summary>
    string Name { get; }

    /// <summary>Builds what the decoder needs (a world, a scene, handlers). Called once, before the first input.</summary>
    void Setup();

    /// <summary>Feeds one input through the decoder; throws <see cref="FuzzFault"/> for a fault.</summary>
    void Run(ReadOnlySpan<byte> input);
}
