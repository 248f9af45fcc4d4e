namespace Kelvarn.Game;

/// <summary>Upper bounds of the chain steps that wait on a peer or a load, so no chain waits for ever.</summary>
public static class ChainTimeouts
{
    /// <summary>Seconds a connection check may wait on a link that is up but silent.</summary>
    public static int connectSeconds = FlowController.OVER_TIME;

    /// <summary>Seconds a step may wait on scene loads.</summary>
    public static int loadSeconds = 60;

    public static void Reset()
    {
        connectSeconds = FlowController.OVER_TIME;
        loadSeconds = 60;
    }
}
