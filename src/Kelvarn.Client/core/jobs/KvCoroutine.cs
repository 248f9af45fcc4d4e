using System.Collections;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Runs resumable routines for code without a component of its own, and takes work from any thread
/// for the main thread: two locked command queues and a locked deferred-destroy list.
/// </summary>
public class KvCoroutine : KvSingleton<KvCoroutine>
{
    /// <summary>A piece of work run on the main thread at the end of a frame.</summary>
    public interface IQueueCmd
    {
        void Execute();
    }

    private static KvCoroutine? s_Host;

    private readonly Queue<IQueueCmd> queueCmds = new(10);
    private readonly Queue<IQueueCmd> queueOneCmds = new(10);
    private readonly List<EngineObject> justDelObjs = new(128);

    /// <summary>Starts a routine on the singleton's component; none when the singleton does not exist.</summary>
    public static RoutineHandle? Execute(IEnumerator routine)
    {
        var host = s_Host;
        if (!IsAlive(host))
        {
            return null;
        }
        return host!.StartRoutine(routine);
    }

    /// <summary>Queues a command for the main thread: one per frame when <paramref name="bOne"/>, else all at the end of the frame. Any thread.</summary>
    public void AddCmd(IQueueCmd cmd, bool bOne)
    {
        var queue = bOne ? queueOneCmds : queueCmds;
        lock (queue)
        {
            queue.Enqueue(cmd);
        }
    }

    /// <summary>Asks for <paramref name="obj"/> to be destroyed on the main thread, one object per frame, newest first. Any thread.</summary>
    public void SafeDestroy(EngineObject obj)
    {
        lock (justDelObjs)
        {
            justDelObjs.Add(obj);
        }
    }

    protected override void Init()
    {
        base.Init();
        s_Host = this;
    }

    protected override void Uninit()
    {
        lock (queueCmds)
        {
            queueCmds.Clear();
        }
        lock (queueOneCmds)
        {
            queueOneCmds.Clear();
        }
        StopAllRoutines();
        if (ReferenceEquals(s_Host, this))
        {
            s_Host = null;
        }
        base.Uninit();
    }

    protected override void Loop()
    {
        EngineObject? obj = null;
        lock (justDelObjs)
        {
            if (justDelObjs.Count > 0)
            {
                obj = justDelObjs[^1];
                justDelObjs.RemoveAt(justDelObjs.Count - 1);
            }
        }
        if (IsAlive(obj))
        {
            Destroy(obj);
        }
    }

    protected override void OnLateFrame()
    {
        IQueueCmd? one = null;
        lock (queueOneCmds)
        {
            if (queueOneCmds.Count > 0)
            {
                one = queueOneCmds.Dequeue();
            }
        }
        one?.Execute();
        while (true)
        {
            IQueueCmd cmd;
            lock (queueCmds)
            {
                if (queueCmds.Count == 0)
                {
                    break;
                }
                cmd = queueCmds.Dequeue();
            }
            cmd.Execute();
        }
    }
}
