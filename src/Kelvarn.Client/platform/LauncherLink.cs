using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// Keeps the PC launcher's link for the run: connects at once, logs the launcher's account in once the link is
/// open, and tells the launcher when the game ends (the application quits or the link object goes).
/// </summary>
public class LauncherLink : Behaviour
{
    public const string OBJECT_NAME = "KvLauncherLink";

    private bool mLoginSent;
    private bool mClosed;

    /// <summary>The running link; null off the launcher channel.</summary>
    public static LauncherLink? Current { get; private set; }

    public MsgHandler? handler { get; private set; }

    /// <summary>Creates the link once; later calls keep the first.</summary>
    public static LauncherLink Ensure()
    {
        if (Current != null && IsAlive(Current))
        {
            return Current;
        }
        var go = new GameObject(OBJECT_NAME);
        DontDestroyOnLoad(go);
        return go.AddComponent<LauncherLink>();
    }

    protected override void OnCreated()
    {
        Current = this;
        handler = new MsgHandler(PlatformSettings.LauncherGameAppKey, PlatformSettings.LauncherUserType,
            PlatformSettings.LauncherShowCenter, PlatformSettings.LauncherSwitchAccount);
        if (Application.IsQuitting)
        {
            return;
        }
        handler.ConnectionChanged += OnConnectionChanged;
        Application.Quitting += Close;
        handler.init();
    }

    protected override void OnDestroying()
    {
        Application.Quitting -= Close;
        Close();
        if (Current == this)
        {
            Current = null;
        }
    }

    private void OnConnectionChanged(bool open)
    {
        if (open && !mLoginSent)
        {
            mLoginSent = true;
            handler!.loginSuc();
        }
    }

    private void Close()
    {
        if (mClosed || handler == null)
        {
            return;
        }
        mClosed = true;
        handler.ConnectionChanged -= OnConnectionChanged;
        handler.Close();
    }
}
