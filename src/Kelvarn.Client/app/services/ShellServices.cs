namespace Kelvarn.Game;

/// <summary>
/// The services of later subsystems that the shell calls. Each defaults to <see cref="LocalShellServices"/>
/// until its subsystem installs the real one.
/// </summary>
public static class ShellServices
{
    private static LocalShellServices s_Local = new();

    public static LocalShellServices Local => s_Local;

    public static IPlatformService Platform { get; set; } = s_Local;

    public static IAppService App { get; set; } = s_Local;

    public static IVersionService Version { get; set; } = s_Local;

    public static IResourceService Resources { get; set; } = s_Local;

    public static IReportService Report { get; set; } = s_Local;

    public static IPanelService Panels { get; set; } = new MsgPanelService();

    public static IPerformService Perform { get; set; } = s_Local;

    public static IDownloadService Download { get; set; } = s_Local;

    public static IFlowService Flow { get; set; } = s_Local;

    /// <summary>Back to a fresh local set (tests).</summary>
    public static void Reset()
    {
        s_Local = new LocalShellServices();
        Platform = s_Local;
        App = s_Local;
        Version = s_Local;
        Resources = s_Local;
        Report = s_Local;
        Panels = new MsgPanelService();
        Perform = s_Local;
        Download = s_Local;
        Flow = s_Local;
    }
}
