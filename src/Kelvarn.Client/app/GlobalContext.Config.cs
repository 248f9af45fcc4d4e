using Kelvarn.Engine;

namespace Kelvarn.Game;

public static partial class GlobalContext
{
    private static StreamManager? mStreamcfgManager;

    /// <summary>The configuration store, fetched on first use and kept while it lives.</summary>
    public static StreamManager streamcfgManager
    {
        get
        {
            if (!EngineObject.IsAlive(mStreamcfgManager))
            {
                mStreamcfgManager = StreamManager.Instance;
            }
            return mStreamcfgManager!;
        }
    }
}
