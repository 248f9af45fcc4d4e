using Kelvarn.Game;

namespace Kelvarn;

/// <summary>The shell's start-up steps reported through the report manager.</summary>
public sealed class ReportService : IReportService
{
    public static readonly ReportService Instance = new();

    public void TimeEvent(string eventName) => ReportMgr.TimeEvent(eventName);

    public void Track(string eventName) => ReportMgr.StepEvent(eventName);

    public void OnEnterLogin() => ReportMgr.OnEnterLogin();
}
