using System.Globalization;
using Kelvarn.Engine;
using Kelvarn.Test;

namespace Kelvarn.Game;

/// <summary>
/// Runs at most one named test case: creates it from the case registry, enters it with the '|'-separated
/// parameters, updates it every frame and ends it when it is done, when stopped, before a scene change (unless
/// the case survives them) or at clean-up, logging how long it ran.
/// </summary>
public sealed class CaseManager : FrameSingleton<CaseManager>
{
    public static readonly char[] sSpace = ['|'];

    private float mStartTime;
    private BaseCase? mCurCase;
    private string mClassName = string.Empty;

    public BaseCase? curCase => mCurCase;

    public string className => mClassName;

    /// <summary>Stops the running case and starts the named one.</summary>
    public void Run(string className, string? parm)
    {
        Stop(true);
        className ??= string.Empty;
        var created = CaseRegistry.Create(className);
        if (created == null)
        {
            mCurCase = null;
            LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "CaseManager: {0} class can't find !", className));
            return;
        }

        mCurCase = created;
        mClassName = className;
        LogHelper.Info(string.Format(CultureInfo.InvariantCulture, "CaseManager: {0} case is Enter", className));
        try
        {
            created.Enter((parm ?? string.Empty).Split(sSpace));
        }
        catch (Exception e)
        {
            // A case that cannot start is never kept: the runner goes back to idle.
            mCurCase = null;
            LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "CaseManager: {0} case failed to enter: {1}", className, e.Message));
            try
            {
                created.Exit();
            }
            catch (Exception exitError)
            {
                LogHelper.Exception(exitError);
            }
            return;
        }
        mStartTime = Time.RealtimeSinceStartup;
    }

    /// <summary>Ends the running case; without force only when the case says it can quit.</summary>
    public void Stop(bool force)
    {
        var running = mCurCase;
        if (running == null)
        {
            return;
        }
        if (!force && !running.CanQuit())
        {
            return;
        }
        mCurCase = null;
        try
        {
            running.Exit();
        }
        finally
        {
            var seconds = Time.RealtimeSinceStartup - mStartTime;
            LogHelper.Info(string.Format(CultureInfo.InvariantCulture, "CaseManager:  {0}  is Compelte,use {1} seconds", mClassName, seconds));
        }
    }

    protected override void Loop()
    {
        var running = mCurCase;
        if (running == null)
        {
            return;
        }
        try
        {
            running.Update();
            Stop(false);
        }
        catch (Exception e)
        {
            // A failing step ends the case rather than repeating the failure every frame.
            LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "CaseManager: {0} case failed: {1}", mClassName, e.Message));
            Stop(true);
        }
    }

    public override void DoChangeBefore()
    {
        if (mCurCase != null && mCurCase.destoryChangeScene)
        {
            Stop(true);
        }
    }

    public override void DoChangeAfter() => mCurCase?.AfterChangeScene();

    public override void DoClean() => Stop(true);
}
