using Core;
using Karnholt.Fixtures;
using Xunit;

namespace Karnholt.Tests.Http;

/// <summary>The request manager after the kernel's managers, and a loopback server to ask.</summary>
public abstract class HttpTest : KarnholtTest
{
    protected HttpTest()
    {
        AddTimingAndTasks(typeof(WWWRequestManager));
    }

    protected LoopbackHttpServer Server { get; } = new();

    public override void Dispose()
    {
        Server.Dispose();
        base.Dispose();
    }

    protected static void RunUntilEnded(Task task) =>
        Assert.True(FramePump.RunFramesUntil(() => task.CurrentState is Task.State.Completed or Task.State.Failed), "the task did not end");

    /// <summary>A path of the server mapped to an answer, or an address where the connection is refused.</summary>
    protected string Route(string kind) => kind switch
    {
        "ok" => Mapped(kind, 200, "{\"version\":3}"),
        "empty" => Mapped(kind, 200, ""),
        "missing" => Mapped(kind, 404, "<html>error page</html>"),
        "broken" => Mapped(kind, 500, "server fault"),
        _ => LoopbackHttpServer.RefusedUrl(),
    };

    private string Mapped(string path, int status, string body)
    {
        Server.Map(path, status, body);
        return Server.Url(path);
    }
}
