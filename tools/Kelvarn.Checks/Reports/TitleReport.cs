using System.Globalization;
using System.Text;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Checks;

/// <summary>
/// Prints, for a screenshot check, where the head titles the scripts registered stand on the screen: "title
/// anchors: N HERO X,Y X,Y ..." with the number of titles, then the hero's anchor (or "-" without one) and the
/// others in front of the camera, in pixels from the top-left corner. A title's anchor is its entity's position
/// raised by the title's height: the blood bar sits there and the name just above. A second line counts the titles,
/// the bubbles and the damage numbers live ("hud: ...").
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
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "hud: {0} titles, {1} bubbles, {2} numbers live",
            titles.Count, HUDTalkRender.Instance.m_TalkList.Count, HUDNumberRender.Instance.LiveCount));
    }
}
