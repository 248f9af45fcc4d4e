/*
 * Runs and clears the HUD renderers held by the registry, skipping one that is null, as before
 * Init(Start) has made them. Each step is traced just before it runs; CleanFlowMgrs uses
 * ClearHudTitles as its first teardown step.
 */
namespace Kelvarn.Game;

public static partial class GlobalContext
{
    /// <summary>The late HUD step: head titles (and with them the chat bubbles), then the damage numbers.</summary>
    public static void UpdateHud()
    {
        if (hudTitleRender != null)
        {
            Trace("HUDTitleRender.UpdateLogic");
            hudTitleRender.UpdateLogic();
        }

        if (hudNumberRender != null)
        {
            Trace("HUDNumberRender.UpdateLogic");
            hudNumberRender.UpdateLogic();
        }
    }

    public static void ClearHudTitles()
    {
        if (hudTitleRender != null)
        {
            Trace("HUDTitleRender.Clear");
            hudTitleRender.Clear();
        }
    }

    public static void ClearHudNumbers()
    {
        if (hudNumberRender != null)
        {
            Trace("HUDNumberRender.Clear");
            hudNumberRender.Clear();
        }
    }
}
