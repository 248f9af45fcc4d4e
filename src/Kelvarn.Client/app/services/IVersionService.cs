namespace Kelvarn.Game;

/// <summary>What the shell needs of the version and file-record manager until it exists.</summary>
public interface IVersionService
{
    void SetServerVersion(int version, int resourceVersion);

    /// <summary>The app version of the version file; 0 until it is read.</summary>
    int serverVersion { get; }

    void LoadPublishInSD();

    int GetResVersion();

    /// <summary>The resource version in use: the largest of the downloaded, packaged and server resource versions.</summary>
    int GetUseResVersion();

    int GetCodeVersion();

    void WaitInit(Action callback);

    /// <summary>The server's resource version from the version file; 0 before it is known.</summary>
    int serverResVersion => 0;
}
