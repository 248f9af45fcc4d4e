using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>Small UI and camera utilities for the scripts.</summary>
public static partial class KvLuaHelper
{
    private const float SCREEN_BG_HEIGHT = 640f;

    /// <summary>Height 640 with the aspect kept, at the local origin.</summary>
    public static void SetHeightSameRateScreenBg(RectTransform? rect)
    {
        if (rect == null)
        {
            return;
        }
        var size = rect.Size;
        if (size.y != 0f)
        {
            rect.Size = size * (SCREEN_BG_HEIGHT / size.y);
        }
        rect.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>The box of the rectangle's world corners in the scroll transform's local space.</summary>
    public static Bounds GetScrollBound(Transform scroll, RectTransform rect, Vector3[] corners)
    {
        rect.GetWorldCorners(corners);
        var min = new Vector3(1e10f, 1e10f, 1e10f);
        var max = new Vector3(-1e10f, -1e10f, -1e10f);
        for (int i = 0; i < 4; i++)
        {
            var p = scroll.InverseTransformPoint(corners[i]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var bounds = default(Bounds);
        bounds.SetMinMax(min, max);
        return bounds;
    }

    /// <summary>Whether the first point lies further along the main camera's right axis than the second.</summary>
    public static bool PointIsRight(float x, float y, float z, float x1, float y1, float z1)
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            return false;
        }
        var origin = camera.Transform.Position;
        var right = camera.Transform.Right;
        var a = Vector3.Project(new Vector3(x, y, z) - origin, right);
        var b = Vector3.Project(new Vector3(x1, y1, z1) - origin, right);
        return a.x > b.x;
    }

    /// <summary>The named layer on the object and all below it; an unknown name changes nothing.</summary>
    public static void SetGOLayer(Transform? node, string layerName)
    {
        int layer = Layers.NameToLayer(layerName);
        if (layer < 0)
        {
            LogHelper.Warning("SetGOLayer: no layer named " + layerName);
            return;
        }
        CommonHelper.SetGOLayer(node, layer, true);
    }

    public static void DeleteLoadingUICamera()
    {
        CommonHelper.DestroyScriptObj();
        var camera = CommonHelper.GetLoadingUICameraGO();
        if (camera != null)
        {
            EngineObject.Destroy(camera);
        }
    }

    public static void UpdateMainCamera() => EngineObject.Alive(GlobalContext.appMgr)?.UpdateMainCamera(false);

    /// <summary>Moves the title's quads [start, end) by the offset, each lowered by half its height (an animated one by none).</summary>
    public static void HudSetOffset(HUDTitleInfo title, int start, int end, float offsetX, float offsetY)
    {
        var sprites = title.m_aSprite;
        if (start < end && (start < 0 || end > sprites.Count))
        {
            throw new ArgumentOutOfRangeException(nameof(start), "quads " + start + ".." + end + " of " + sprites.Count);
        }
        for (int i = start; i < end; i++)
        {
            var quad = sprites[i];
            float height = quad.hudGif != null ? 0f : quad.height;
            quad.Offset = new Vector2(quad.Offset.x + offsetX, quad.Offset.y + offsetY - height * 0.5f);
        }
        title.TouchQuads();
    }

    public static void AddComponentWebGLInput(GameObject? obj)
    {
    }
}
