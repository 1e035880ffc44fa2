/*
 * Takes one request and returns nothing, so an answer cannot come back as a result.
 */
namespace Karnholt.Server;

public interface IServerContext
{
    void HandleRequest(IServerRequest request);
}
