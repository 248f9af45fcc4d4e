namespace Kelvarn;

/// <summary>Whether the analytics SDK sends what it is given.</summary>
public enum AnalyticsTrackStatus
{
    Normal,
    Stop,
}

/// <summary>
/// The analytics SDK as the report manager uses it. Properties come in the order they were added; every call but
/// the initialisation names the app id.
/// </summary>
public interface IAnalyticsSdk
{
    void Init(string appId, string serverUrl);

    void EnableLog(bool enable);

    void Track(string appId, string eventName, IReadOnlyList<KeyValuePair<string, object?>> properties);

    void UserSet(string appId, IReadOnlyList<KeyValuePair<string, object?>> properties);

    void Login(string appId, string account);

    void Logout(string appId);

    void TimeEvent(string appId, string eventName);

    void SetTrackStatus(string appId, AnalyticsTrackStatus status);

    /// <summary>The SDK's own device and app properties, names starting with '#'.</summary>
    IReadOnlyDictionary<string, object?> GetPresetProperties(string appId);
}
