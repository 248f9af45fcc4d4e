namespace Kelvarn.Game;

/// <summary>The analytics reporter as the shell uses it.</summary>
public interface IReportService
{
    /// <summary>Starts timing an analytics event.</summary>
    void TimeEvent(string eventName);

    /// <summary>Tracks an analytics event (with its duration when it was timed).</summary>
    void Track(string eventName);

    /// <summary>The analytics event of reaching the login.</summary>
    void OnEnterLogin() => Track("enterLogin");
}
