/*
 * Adds an overridable Init, empty by default, to the per-world singleton.
 */
namespace vuko;

public class Manager<T> : Singleton<T>, IManager where T : new()
{
    public virtual void Init() { }
}
