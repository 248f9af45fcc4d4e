using Kelvarn.Engine;

namespace Kelvarn.Checks;

/// <summary>
/// What the watches that steer a desktop run share: a clock from their first frame, and the end of the run once
/// they are done (the host runs one more frame, which "--screenshot" captures).
/// </summary>
internal abstract class RunWatch : Behaviour
{
    private float _start = -1f;
    private bool _done;

    /// <summary>Ends the run after the next frame; null where another watch ends it.</summary>
    protected Action? EndAfterNextFrame { get; set; }

    /// <summary>Makes the persistent object that carries a watch of type <typeparamref name="T"/>.</summary>
    protected static T Create<T>(string name, Action? endAfterNextFrame) where T : RunWatch
    {
        var go = new GameObject(name);
        SceneLoader.MarkPersistent(go);
        var watch = go.AddComponent<T>();
        watch.EndAfterNextFrame = endAfterNextFrame;
        return watch;
    }

    protected sealed override void OnFrame()
    {
        if (_done)
        {
            return;
        }
        var now = Time.RealtimeSinceStartup;
        if (_start < 0f)
        {
            _start = now;
        }
        Frame(now);
    }

    /// <summary>One frame until the watch is done; <paramref name="now"/> is the real time.</summary>
    protected abstract void Frame(float now);

    /// <summary>Seconds since the watch's first frame.</summary>
    protected float SinceStart(float now) => now - _start;

    /// <summary>Stops watching and ends the run.</summary>
    protected virtual void Finish()
    {
        _done = true;
        EndAfterNextFrame?.Invoke();
    }
}
