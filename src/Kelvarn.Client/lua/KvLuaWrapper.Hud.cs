using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn;

/// <summary>The scripts' head titles, chat bubbles and damage numbers.</summary>
public static partial class KvLuaWrapper
{
    public static void InitNumberSetting(int typeCount, LuaTableRef? table) => HUDNumberRender.Instance.InitNumberSetting(typeCount, table);

    /// <summary>A number over the point, moved along the camera's right axis; a cure shows a plus, every other kind a minus.</summary>
    public static void RegisterHudNumber(float x, float y, float z, double damage, int type, float offsetX)
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            return;
        }
        var point = new Vector3(x, y, z) + camera.Transform.Right * offsetX;
        bool cure = type == (int)DamageType.CURE;
        HUDNumberRender.Instance.AddHudNumber(point, (DamageType)type, damage, true, cure, !cure);
    }

    /// <summary>The entity's head title for the scripts to fill.</summary>
    public static HUDTitleInfo? RegisterHud(long entityId, float offsetY, bool isMain, Transform? anchor) =>
        HUDTitleRender.Instance.RegisterTitle(entityId, offsetY, isMain, anchor);

    public static void RemoveHud(long entityId) => HUDTitleRender.Instance.ReleaseTitle(entityId);

    public static void ShowHudTitle(bool show) => HUDTitleRender.Instance.OnAllTitleShow(show);

    public static void EntityTalk(long entityId, Transform? anchor, string text, float offsetY, float showTime, int colorIndex) =>
        HUDTalkRender.Instance.ShowTalk(entityId, anchor, text, offsetY, showTime, colorIndex, 0);
}
