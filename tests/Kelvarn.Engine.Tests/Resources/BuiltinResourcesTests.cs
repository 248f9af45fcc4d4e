/*
 * Follows one named resource through the static registry: registered, instantiated twice, replaced
 * by a factory that throws, then unregistered. A log listener runs alongside to catch the
 * exception report.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Resources;

public class BuiltinResourcesTests
{
    [Fact]
    public void EachInstantiateBuildsAFreshCopy()
    {
        using var host = new HeadlessHost();
        var logged = new List<LogType>();
        void OnLog(string text, string stack, LogType type) => logged.Add(type);
        EngineLog.MessageLogged += OnLog;
        try
        {
            BuiltinResources.Register("Test/thing", () => new GameObject("thing"));
            var a = BuiltinResources.Instantiate("Test/thing");
            var b = BuiltinResources.Instantiate("Test/thing");
            Assert.NotNull(a);
            // The factory runs on each call, so the two results are distinct objects.
            Assert.NotSame(a, b);
            Assert.Equal("thing", a!.Name);
            Assert.Null(BuiltinResources.Instantiate("Test/none"));

            // Registering the same name again replaces the factory. Its exception does not reach
            // the caller: the result is null and the error goes to the log.
            BuiltinResources.Register("Test/thing", () => throw new InvalidOperationException("broken"));
            Assert.Null(BuiltinResources.Instantiate("Test/thing"));
            Assert.Contains(LogType.Exception, logged);

            Assert.True(BuiltinResources.Unregister("Test/thing"));
            Assert.False(BuiltinResources.IsRegistered("Test/thing"));
        }
        finally
        {
            // The event and the registry outlive the test, so both are cleaned up even when an
            // assertion fails midway. After a full run the name is already gone, and the result of
            // this second removal is ignored.
            EngineLog.MessageLogged -= OnLog;
            BuiltinResources.Unregister("Test/thing");
        }
    }
}
