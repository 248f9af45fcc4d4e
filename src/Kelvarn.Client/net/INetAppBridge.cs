namespace Kelvarn;

/// <summary>What the network manager needs of the application shell.</summary>
public interface INetAppBridge
{
    /// <summary>The application's context is the game (link checks run only then).</summary>
    bool IsGameContext { get; }

    /// <summary>A scene change is running.</summary>
    bool IsSceneChanging { get; }

    /// <summary>
    /// The link failed during a scene change: screen effects off, UI input on, and the
    /// "network not reachable" message panel whose confirm action is a relogin.
    /// </summary>
    void ShowNotReachablePanel();

    /// <summary>Reports a network error to the application.</summary>
    void ShowNetworkError();
}
