using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn;

/// <summary>
/// The scripts' gameplay facade. This part: the HUD settings, performance and quality settings, the language,
/// analytics reports, script routines and automatic UI clicks. Each member forwards to its manager.
/// </summary>
public static partial class KvLuaWrapper
{
    // A script's point reaches entities, paths and cameras: one that is not finite would leave them lost for good,
    // so the call fails as a script error that names it.
    internal static Vector3 FinitePoint(string call, float x, float y, float z)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z))
        {
            throw new Kelvarn.Scripting.LuaBindException(call + ": the point (" + x.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", "
                + y.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", " + z.ToString(System.Globalization.CultureInfo.InvariantCulture) + ") is not finite");
        }
        return new Vector3(x, y, z);
    }

    internal static Vector3 FinitePoint(string call, Vector3 point) => FinitePoint(call, point.x, point.y, point.z);

    /// <summary>The scripts' bubble settings, then the atlas render textures that depend on them.</summary>
    public static void InitHudSetting(LuaTableRef table)
    {
        HudSetting.Instance.Init(table);
        CAtlasMng.Instance.InitRenderTexture();
    }

    // ---- settings and language ----

    public static void UpdateSetting(int type, int value) => EngineObject.Alive(GlobalContext.performManager)?.UpdateSetting(type, value);

    public static void UpdateStringSetting(int type, string value) => EngineObject.Alive(GlobalContext.performManager)?.UpdateSetting(type, value);

    /// <summary>The device's level 0..2; -1 when unknown.</summary>
    public static int GetRecommendedQuality() => EngineObject.Alive(GlobalContext.performManager)?.GetRecommendedQuality() ?? -1;

    public static int GetDefaultQuality() => EngineObject.Alive(GlobalContext.performManager)?.GetDefaultQuality() ?? PerformManager.DEFAULT_QUALITY;

    public static bool SetGameLangID(string langId) => LangVersionHelper.SetLangId(langId);

    public static string GetGameLangID() => LangVersionHelper.GetLangId();

    // ---- analytics reports ----

    /// <summary>Reports the event once, with the table's text-keyed integer pairs as its properties.</summary>
    public static void OnTrackEvent(string eventName, LuaTableRef? table)
    {
        var properties = new List<KeyValuePair<string, object?>>();
        if (table != null)
        {
            foreach (var (key, value) in table.IntPairs())
            {
                properties.Add(new KeyValuePair<string, object?>(key, value));
            }
        }
        ReportMgr.OnTrackEvent(eventName, properties);
    }

    public static void SetTracknabled(bool flag) => ReportMgr.OnSetTrackEnable(flag);

    public static void ThinkTimeEvent(string eventName) => ReportMgr.TimeEvent(eventName);

    /// <summary>The role's login report: quitting is no longer intercepted, then the channel's and the analytics' login.</summary>
    public static void ThinkReportLogin()
    {
        var app = EngineObject.Alive(GlobalContext.appMgr);
        if (app != null)
        {
            app.IsInterceptQuit = false;
        }
        EngineObject.Alive(GlobalContext.platformManager)?.PostLogin();
        ReportMgr.OnLogin();
    }
}
