using Kelvarn.Config;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Config.Store;

/// <summary>A headless host with the store reading a table folder, counting the load events and errors.</summary>
internal sealed class StoreSession : IDisposable
{
    private readonly IConfigTableSource? mPreviousSource;
    private readonly LoadAssetType mPreviousType = GlobalConstant.LOAD_ASSET_TYPE;
    private readonly bool mPreviousText = GlobalConstant.USE_CONFIG_TXT;
    private readonly OneDelegate<long> mOnLua;
    private readonly OneDelegate<long> mOnDone;

    public StoreSession(IConfigTableSource? source)
    {
        mPreviousSource = StreamManager.tableSource;
        StreamManager.tableSource = source;
        Host = new HeadlessHost();
        mOnLua = _ => Events.Add(KvEventType.OnLuaConfigLoadComplete);
        mOnDone = _ => Events.Add(KvEventType.OnConfigLoadComplete);
        EventDispatcher.Instance.Register(KvEventType.OnLuaConfigLoadComplete, mOnLua);
        EventDispatcher.Instance.Register(KvEventType.OnConfigLoadComplete, mOnDone);
        Store.onConfigError += (table, e) => Errors.Add(table);
        // The store keeps a level's distribution table for the process; a session starts without one.
        Store.ClearDynamicConfigs();
    }

    public HeadlessHost Host { get; }

    public StreamManager Store => GlobalContext.streamcfgManager;

    public List<KvEventType> Events { get; } = new();

    public List<string> Errors { get; } = new();

    public int Count(KvEventType id) => Events.Count(e => e == id);

    /// <summary>Starts a load on the main thread and runs frames until its done event (or a frame limit).</summary>
    public void Load()
    {
        var before = Count(KvEventType.OnConfigLoadComplete);
        MainThread.Post(() => Store.ReLoad());
        Assert.True(Host.RunUntilWithWorkers(() => Count(KvEventType.OnConfigLoadComplete) > before, 400), "the load did not finish");
    }

    /// <summary>Runs a task that resumes on the main thread to its end.</summary>
    public void Await(Func<Task> start)
    {
        Task? task = null;
        MainThread.Post(() => task = start());
        Assert.True(Host.RunUntilWithWorkers(() => task is { IsCompleted: true }, 400), "the task did not finish");
        task!.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Host.Dispose();
        StreamManager.tableSource = mPreviousSource;
        GlobalConstant.LOAD_ASSET_TYPE = mPreviousType;
        GlobalConstant.USE_CONFIG_TXT = mPreviousText;
    }
}
