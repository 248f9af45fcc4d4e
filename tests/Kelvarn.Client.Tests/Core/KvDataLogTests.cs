/*
 * Checks that logging a node writes a single message with one line for it and one per direct
 * child, which shows the id taken from its parent.
 */
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Core;

[Collection("EngineLog")]
public class KvDataLogTests
{
    [Fact]
    public void LogWritesTheNodeAndItsDirectChildren()
    {
        var root = new KvData("root", false, false) { id = 5 };
        var child = new KvData("core", true, false);
        root.AddData(child);
        child.AddData(new KvData("grandchild", true, false));

        using var log = new ThreadLogCapture();
        root.Log();

        Assert.Equal([("id = 5 name = root\nid = 5 name = core\n", LogType.Log)], log.Messages);
    }
}
