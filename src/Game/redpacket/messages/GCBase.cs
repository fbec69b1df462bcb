namespace vuko;

/// <summary>A reply of the cash server, read from JSON by its public field names.</summary>
public abstract class GCBase
{
}
