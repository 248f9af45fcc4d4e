using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Hud.Titles;

/// <summary>
/// A recorded session of titles (walking and still targets, a camera that moves, stops and turns, distances the
/// scripts hand over, a refilled bar, a hidden title) played frame by frame against what placing and rewriting
/// every title every frame gives: each title's UI-space anchor, every quad's vertices in its mesh and the titles'
/// draw order.
/// </summary>
[Collection("Engine")]
public class HudTitleReplayTests
{
    private const int Titles = 12;
    private const int Frames = 90;

    [Fact]
    public async Task EveryFramePlacesAndDrawsTitlesAsAFullRewriteWould()
    {
        using var world = new HudSceneWorld();
        var render = HUDTitleRender.Instance;
        var targets = new PointTarget[Titles];
        var titles = new HUDTitleInfo[Titles];
        for (var i = 0; i < Titles; i++)
        {
            targets[i] = HudSceneWorld.Target(i + 1, new Vector3(i % 4 * 1.5f - 2f, 0f, 8f + i / 4 * 2f));
            titles[i] = render.RegisterTitle(i + 1, 1.2f, i == 0, null)!;
            await titles[i].PushTitleCore("n" + i + " [4#" + HudSceneWorld.IconId + "]", (int)HUDTitleType.MonsterName, world.Font, 20, null, null, 0f);
            titles[i].PushSliceSprite(HudSceneWorld.BarId, 40, 6, -20f, -8f, 1f);
        }

        for (var frame = 0; frame < Frames; frame++)
        {
            Script(world, frame, targets, titles);
            world.Frame();
            var main = world.Main;
            var ui = world.Ui;
            for (var i = 0; i < Titles; i++)
            {
                var title = titles[i];
                var anchor = targets[i].position + new Vector3(0f, title.m_fOffsetY, 0f);
                var expected = HudProjection.ToUiSpace(main, ui, anchor, true, ui.Transform.Position);
                Assert.True(expected == title.m_vPos, "frame " + frame + ", title " + i + ": " + title.m_vPos + " for " + expected);
                if (!title.m_bInitHUDMesh)
                {
                    continue;
                }

                foreach (var q in title.m_aSprite)
                {
                    AssertWritten(q, expected, frame, i);
                }
            }

            // A title shown again is appended to the meshes until the next rebuild, so the order is checked before.
            if (frame < 35)
            {
                AssertDrawOrder(render.m_DynamicBatcher, frame);
                AssertDrawOrder(render.m_StaticBatcher, frame);
            }
        }
    }

    // What the scripts and the scene do on a frame of the recording.
    private static void Script(HudSceneWorld world, int frame, PointTarget[] targets, HUDTitleInfo[] titles)
    {
        for (var i = 0; i < Titles; i += 3)
        {
            if (frame % 7 != 0)
            {
                targets[i].position += new Vector3(0.02f, 0f, 0.01f * (i % 2 == 0 ? 1 : -1));
            }
        }

        if (frame is >= 10 and < 30)
        {
            world.Main.Transform.Position += new Vector3(0.05f, 0.01f, 0f);
        }
        else if (frame is >= 50 and < 55)
        {
            world.Main.Transform.Rotation = Quaternion.Euler(0f, (frame - 49) * 2f, 0f);
        }

        var camera = world.Main.Transform.Position;
        for (var i = 0; i < Titles; i++)
        {
            titles[i].m_fDistToCamera = MathF.Round(Vector3.Distance(camera, targets[i].position), 1);
        }

        if (frame == 20)
        {
            titles[4].SlicedFill(HudSceneWorld.BarId, 40, 6, titles[4].m_aSprite.Count - 9, 0.3f);
        }

        if (frame == 35)
        {
            HUDTitleRender.Instance.SetTitleActive(6, false);
        }

        if (frame == 60)
        {
            HUDTitleRender.Instance.SetTitleActive(6, true);
            titles[2].SetOffsetY(1.6f);
        }
    }

    private static void AssertWritten(HUDVertex q, Vector3 anchor, int frame, int title)
    {
        Assert.Equal(anchor, q.WorldPos);
        var mesh = q.hudMesh;
        Assert.NotNull(mesh);
        var o = q.m_hudVertexIndex * 4;
        var k = Screen.Height / (2f * GlobalContext.mUiCamera!.OrthographicSize);
        var inv = 1f / k;
        var move = q.Move * inv;
        var off = q.Offset * inv;
        Vector2[] corners = [q.vecLD, q.vecLU, q.vecRU, q.vecRD];
        Vector2[] uvs = [q.uvLD, q.uvLU, q.uvRU, q.uvRD];
        Color32[] colours = [q.clrLD, q.clrLU, q.clrRU, q.clrRD];
        for (var c = 0; c < 4; c++)
        {
            var at = "frame " + frame + ", title " + title + ", quad " + q.ID + ", corner " + c;
            Assert.True(mesh!.mVerts.buffer![o + c] == anchor, at + ": position");
            Assert.True(mesh.mOffset.buffer![o + c] == move + (corners[c] * inv + off) * q.scale, at + ": offset");
            Assert.True(mesh.mUvs.buffer![o + c] == uvs[c], at + ": uv");
            Assert.True(mesh.mCols.buffer![o + c].Equals(colours[c]), at + ": colour");
        }
    }

    // Quads lie in the meshes title by title in the batch's order, which is the old passes' order of the distances.
    private static void AssertDrawOrder(HUDTitleBatcher batcher, int frame)
    {
        var shown = batcher.m_ValidTitles.Where(t => t is { m_bInitHUDMesh: true }).ToList();
        var font = batcher.m_MeshRender.m_MeshFont;
        if (font == null)
        {
            return;
        }

        var glyphs = font.m_SpriteVertex.Where(q => q != null).ToList();
        var expected = shown.SelectMany(t => t!.m_aSprite.Where(q => q.AtlasID == 0)).ToList();
        Assert.True(expected.SequenceEqual(glyphs), "frame " + frame + ": the font mesh's quads are not in title order");
    }
}
