namespace Kelvarn.Game;

/// <summary>What the start-up chain needs of the application manager; the local services answer until it is created.</summary>
public interface IAppService
{
    string cdnUrl { get; set; }

    string mCustomUrl { get; set; }

    string mServerListServer { get; set; }

    string mServerNotice { get; set; }

    bool mIsGetServerListSuccess { get; set; }

    bool mIsLoadFullVersionSuccess { get; set; }

    /// <summary>Reads the app-update information of the version file; false rejects the file.</summary>
    bool ParseAppUpateInfo(string text);

    void CreateLangSdDic(string langId);
}
