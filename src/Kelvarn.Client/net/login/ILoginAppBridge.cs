namespace Kelvarn;

/// <summary>What the login flow needs of the application shell, versions, texts and configuration.</summary>
public interface ILoginAppBridge
{
    /// <summary>The application manager's simulator-login flag.</summary>
    bool SimulatorLogin { get; }

    /// <summary>The application manager's jail-break-login flag.</summary>
    bool JailBreakLogin { get; }

    /// <summary>The resource version in use.</summary>
    int GetUseResVersion();

    /// <summary>The app version in the package.</summary>
    int GetCodeVersion();

    /// <summary>Back to the login screen; with <paramref name="bReset"/> after a logout with sending.</summary>
    void Relogin(bool bReset);

    /// <summary>Shows the update message whose confirm opens the channel's update page.</summary>
    void OpenAppUpdatedUrl();

    /// <summary>The message panel of "new resources" (message code 77) whose confirm restarts the application.</summary>
    void ShowRestartPanel();

    /// <summary>The tunable "level" of the table "config"; 0 when absent.</summary>
    int GetConfigLevel();

    /// <summary>The sex of a profession from the table "player"; 1 when the row is missing.</summary>
    int GetProfSex(int prof);

    /// <summary>Forgets the remembered language id.</summary>
    void ClearLangId();
}
