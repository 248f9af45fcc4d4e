namespace Kelvarn.Client.Tests.App;

/// <summary>A frame manager that records the phase hooks it receives, with the frame of each.</summary>
internal sealed class FlowProbe : IKvFlow
{
    private readonly Func<long>? mFrame;

    public FlowProbe(Func<long>? frame = null, string name = "probe")
    {
        mFrame = frame;
        Name = name;
    }

    public string Name { get; }

    public List<string> Calls { get; } = new();

    /// <summary>The frame of each DoChangeAfter.</summary>
    public List<long> ChangeAfterFrames { get; } = new();

    public void DoLogin() => Calls.Add("DoLogin");

    public void DoLogout() => Calls.Add("DoLogout");

    public void DoDaily() => Calls.Add("DoDaily");

    public void DoChangeBefore() => Calls.Add("DoChangeBefore");

    public void DoChangeAfter()
    {
        Calls.Add("DoChangeAfter");
        ChangeAfterFrames.Add(mFrame?.Invoke() ?? -1);
    }

    public void DoEnterGame() => Calls.Add("DoEnterGame");

    public void DoPauseLoop(bool paused) => Calls.Add(paused ? "Pause" : "Resume");
}
