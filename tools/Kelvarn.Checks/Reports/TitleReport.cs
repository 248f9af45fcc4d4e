using System.Globalization;
using System.Text;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Checks;

/// <summary>
/// Prints, for a screenshot check, where the head titles the scripts registered stand on the screen: "title
/// anchors: N HERO X,Y X,Y ..." with the number of titles, then the hero's anchor (or "-" without one) and the
/// others in front of the camera, in pixels from the top-left corner. A title's anchor is its entity's position
/// raised by the title's height: the blood bar sits there and the name just above. A second line gives each of those
/// titles' rectangles, the bounds of its quads ("title rects: X0,Y0,X1,Y1;...", the same corner), a third counts the
/// titles, the bubbles and the damage numbers live ("hud: ...").
/// </summary>
internal static class TitleReport
{
    public static void Print()
    {
        if (!ReportScene.TryGet(out var hub, out var camera))
        {
            return;
        }
        var titles = HUDTitleRender.Instance.m_HudTitles;
        string? hero = null;
        var others = new StringBuilder();
        var rects = new StringBuilder();
        foreach (var (id, title) in titles)
        {
            if (!HudTargets.TryGetPosition(id, out var position))
            {
                continue;
            }
            var p = camera.WorldToScreenPoint(position + new Vector3(0f, title.m_fOffsetY, 0f));
            if (!ScreenRects.OnScreen(p))
            {
                continue;
            }
            var text = string.Format(CultureInfo.InvariantCulture, "{0:0},{1:0}", p.x, Screen.Height - p.y);
            if (Bounds(title, p) is { } r)
            {
                rects.Append(rects.Length > 0 ? ";" : string.Empty).Append(string.Format(CultureInfo.InvariantCulture, "{0:0},{1:0},{2:0},{3:0}", r.x, r.y, r.z, r.w));
            }
            if (hub.IsHero(id))
            {
                hero = text;
            }
            else
            {
                others.Append(' ').Append(text);
            }
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "title anchors: {0} {1}{2}", titles.Count, hero ?? "-", others));
        Console.WriteLine("title rects: " + rects);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "hud: {0} titles, {1} bubbles, {2} numbers live",
            titles.Count, HUDTalkRender.Instance.m_TalkList.Count, HUDNumberRender.Instance.LiveCount));
        Console.WriteLine(TitleQuads(HUDTitleRender.Instance));
    }

    /// <summary>
    /// "title quads: D drawn, L live": the quads the title meshes draw against those of the live titles that stand
    /// in a mesh; more drawn than live means quads of released or duplicated titles still show.
    /// </summary>
    internal static string TitleQuads(HUDTitleRender render)
    {
        var (drawn, live) = Count(render);
        return string.Format(CultureInfo.InvariantCulture, "title quads: {0} drawn, {1} live", drawn, live);
    }

    /// <summary>The quads the title meshes on the draw list draw, and the quads of the live titles in meshes.</summary>
    internal static (int Drawn, int Live) Count(HUDTitleRender render)
    {
        var live = 0;
        foreach (var title in render.m_HudTitles.Values)
        {
            if (title.m_bInitHUDMesh)
            {
                foreach (var q in title.m_aSprite)
                {
                    live += q.hudMesh != null ? 1 : 0;
                }
            }
        }
        var drawn = 0;
        foreach (var batcher in (ReadOnlySpan<HUDTitleBatcher>)[render.m_StaticBatcher, render.m_DynamicBatcher])
        {
            foreach (var mesh in batcher.m_MeshRender.ValidList)
            {
                // An outlined glyph's five quads draw as one: the mesh counts the quads whose pixels it draws.
                if (mesh.SpriteNumb >= 1 && mesh.m_Mesh != null && mesh.m_mat != null)
                {
                    drawn += mesh.DrawnSprites;
                }
            }
        }
        return (drawn, live);
    }

    // The quads stand at the anchor, moved by their offsets in pixels (y up), as the title mesh writes them.
    private static Vector4? Bounds(HUDTitleInfo title, Vector3 anchor)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var q in title.m_aSprite)
        {
            foreach (var v in new[] { q.vecLD, q.vecLU, q.vecRU, q.vecRD })
            {
                var x = anchor.x + q.Move.x + (v.x + q.Offset.x) * q.scale;
                var y = anchor.y + q.Move.y + (v.y + q.Offset.y) * q.scale;
                (x0, x1, y0, y1) = (MathF.Min(x0, x), MathF.Max(x1, x), MathF.Min(y0, y), MathF.Max(y1, y));
            }
        }
        return x0 > x1 ? null : new Vector4(x0, Screen.Height - y1, x1, Screen.Height - y0);
    }
}
