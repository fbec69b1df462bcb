/*
 * Lets managers of different types be initialised through one common Init call.
 */
namespace vuko;

public interface IManager
{
    void Init();
}
