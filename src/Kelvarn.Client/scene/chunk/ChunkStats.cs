/*
 * Tallies for the chunk streamer, kept in two ways. ChunkSystem raises the public counters as it
 * works, and they add up until Reset. Census counts the present state afresh from the object array
 * on each call, and a null array gives three zeros.
 */
namespace Kelvarn.Game;

/// <summary>Running counts of the chunk streamer's work.</summary>
public sealed class ChunkStats
{
    public int loadsStarted;
    public int loaded;
    public int parked;
    public int reshown;
    public int released;
    public int passes;

    /// <summary>Instances now placed in view and parked out of sight.</summary>
    public (int shown, int parked, int loading) Census(Kelvarn.Config.SceneObjectEx[]? objects)
    {
        int shown = 0, hidden = 0, loading = 0;
        if (objects != null)
        {
            foreach (var item in objects)
            {
                // Loading is tested first, because Load sets the instance before it clears
                // isloading; such an object counts once, as loading.
                if (item.isloading)
                {
                    loading++;
                }
                else if (item.instance != null)
                {
                    if (item.isHide)
                    {
                        hidden++;
                    }
                    else
                    {
                        shown++;
                    }
                }
            }
        }

        return (shown, hidden, loading);
    }

    public void Reset() => loadsStarted = loaded = parked = reshown = released = passes = 0;
}
