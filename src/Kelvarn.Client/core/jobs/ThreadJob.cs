using System.Collections;

namespace Kelvarn;

/// <summary>
/// A background job on a thread of its own. The main thread only polls it: the job thread writes
/// progress, error and counters, and publishes the finished flag last.
/// </summary>
public abstract class ThreadJob
{
    private volatile bool mFinished = true;
    protected volatile float mProgress;
    protected volatile string? mError;
    private Thread? mThread;

    public bool Finished => mFinished;

    public string? Error => mError;

    public virtual float Progress => mProgress;

    public virtual int TotalCount => 0;

    public virtual int ProcessedCount => 0;

    /// <summary>Starts the job's thread; a job runs once, so a second call does nothing.</summary>
    public void Start()
    {
        if (mThread != null)
        {
            return;
        }
        mFinished = false;
        mProgress = 0f;
        mError = null;
        mThread = new Thread(DoJob) { IsBackground = true, Name = GetType().Name };
        mThread.Start();
    }

    /// <summary>A routine that starts the job and ends, polling once per frame, when it has finished.</summary>
    public IEnumerator Execute()
    {
        Start();
        while (!mFinished)
        {
            yield return null;
        }
    }

    /// <summary>Marks the job finished; overrides drop their inputs first.</summary>
    protected virtual void OnJobEnd()
    {
        mFinished = true;
    }

    /// <summary>The work, on the job's thread.</summary>
    protected virtual void Run()
    {
    }

    private void DoJob()
    {
        mProgress = 0f;
        try
        {
            Run();
        }
        catch (Exception e)
        {
            mError = e.ToString();
        }
        finally
        {
            OnJobEnd();
        }
    }
}
