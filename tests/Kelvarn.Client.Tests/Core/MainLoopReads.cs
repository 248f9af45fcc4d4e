using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Client.Tests.Core;

internal static class MainLoopReads
{
    // Starts the read inside a frame, as main-thread code does, and runs frames until it completes.
    public static T? RunOnMainLoop<T>(HeadlessHost host, Func<Task<T?>> start)
    {
        Task<T?>? task = null;
        MainThread.Post(() => task = start());
        Assert.True(host.RunUntilWithWorkers(() => task is { IsCompleted: true }, 3000, 5), "the read did not finish");
        return task!.Result;
    }
}
