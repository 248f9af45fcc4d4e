/*
 * Lets callers log in, track and time events without checking for an analytics service. Nothing is
 * stored between calls, and the one method with a result hands out a shared empty dictionary.
 */
namespace Kelvarn;

/// <summary>The analytics sink of builds without an analytics service: everything is dropped.</summary>
public sealed class NullAnalyticsSdk : IAnalyticsSdk
{
    /// <summary>
    /// One instance serves all calls, so callers get an empty dictionary to read and never null.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, object?> NoPresets = new Dictionary<string, object?>();

    public void Init(string appId, string serverUrl)
    {
    }

    public void EnableLog(bool enable)
    {
    }

    public void Track(string appId, string eventName, IReadOnlyList<KeyValuePair<string, object?>> properties)
    {
    }

    public void UserSet(string appId, IReadOnlyList<KeyValuePair<string, object?>> properties)
    {
    }

    public void Login(string appId, string account)
    {
    }

    public void Logout(string appId)
    {
    }

    public void TimeEvent(string appId, string eventName)
    {
    }

    public void SetTrackStatus(string appId, AnalyticsTrackStatus status)
    {
    }

    public IReadOnlyDictionary<string, object?> GetPresetProperties(string appId) => NoPresets;
}
