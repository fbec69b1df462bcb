using BlockPuzzle.Engine;

namespace vuko;

public interface IManager
{
    void Init();
}
