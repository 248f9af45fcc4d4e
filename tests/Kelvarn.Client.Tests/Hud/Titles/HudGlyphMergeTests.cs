using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Hud.Titles;

/// <summary>
/// An outlined or shadowed glyph keeps its quads for the scripts and draws as one quad of the font mesh: that quad
/// covers every copy, and the shader's reads for each copy (the glyph's coordinates less the copy's shift) give
/// each copy's own texture coordinates at its own corners, so the same texels land on the same pixels.
/// </summary>
[Collection("Engine")]
public class HudGlyphMergeTests
{
    // The world is made by the test itself: the engine world it sets up does not flow back out of an async call.
    private static async Task<(List<HUDTitleInfo> Titles, PointTarget[] Targets)> Scene(HudSceneWorld world,
        HudTitleAttribute.Effect effect, int count)
    {
        var style = HudSceneWorld.Style(effect);
        style.clrShadow = new Color32(10, 20, 30, 220);
        style.OffsetX = 2;
        HudSetting.Instance.TitleSets = Enumerable.Range(0, 11).Select(_ => style).ToArray();
        var titles = new List<HUDTitleInfo>();
        var targets = new PointTarget[count];
        for (var i = 0; i < count; i++)
        {
            targets[i] = HudSceneWorld.Target(i + 1, new Vector3(i - 1f, 0.5f, 10f));
            var title = HUDTitleRender.Instance.RegisterTitle(i + 1, 1f, false, null)!;
            await title.PushTitleCore("a b" + i, (int)HUDTitleType.PlayerName, world.Font, 20, null, null, 0f);
            titles.Add(title);
        }

        world.Frame();
        world.Frame();
        return (titles, targets);
    }

    private static HUDMesh FontMesh(HUDTitleInfo title) => title.m_aSprite[0].hudMesh!;

    [Theory]
    [InlineData(HudTitleAttribute.Effect.Outline, 5)]
    [InlineData(HudTitleAttribute.Effect.Shadow, 2)]
    [InlineData(HudTitleAttribute.Effect.None, 1)]
    public async Task EachStyledGlyphDrawsAsOneQuadOverItsCopies(HudTitleAttribute.Effect effect, int perGlyph)
    {
        using var world = new HudSceneWorld();
        var (titles, _) = await Scene(world, effect, 3);
        var mesh = FontMesh(titles[0]);
        var quads = titles.Sum(t => t.m_aSprite.Count);
        Assert.Equal(quads, mesh.SpriteNumb);
        Assert.Equal(quads / perGlyph, mesh.DrawCount);
        Assert.Equal(mesh.DrawCount * 6, mesh.m_Mesh!.DrawnIndexCount);
        Assert.Equal(quads, mesh.DrawnSprites);
        AssertDrawn(mesh);
    }

    [Fact]
    public async Task AMovedOutlinedTitleWritesItsAnchorsAloneAndAChangedCopyIsDrawnApart()
    {
        using var world = new HudSceneWorld();
        var (titles, targets) = await Scene(world, HudTitleAttribute.Effect.Outline, 3);
        var mesh = FontMesh(titles[0]);
        var whole = mesh.QuadsWritten;
        var positions = mesh.PositionsWritten;
        targets[1].position += new Vector3(0.2f, 0.1f, 0f);
        world.Frame();
        Assert.Equal(whole, mesh.QuadsWritten);
        Assert.Equal(titles[1].m_aSprite.Count, mesh.PositionsWritten - positions);
        AssertDrawn(mesh);

        // A script recolours one corner of a copy of the middle title's first glyph: that glyph draws apart (the
        // first copy, the recoloured one, the last two copies as one and the glyph), the glyphs after it move along,
        // the ones before stand.
        var before = titles[0].m_aSprite.Select(q => q.m_nDrawSlot).ToArray();
        var copy = titles[1].m_aSprite[1];
        copy.clrLU = new Color32(200, 0, 0, 255);
        mesh.VertexDirty(copy);
        world.Frame();
        Assert.Equal(titles.Sum(t => t.m_aSprite.Count) / 5 + 3, mesh.DrawCount);
        Assert.Equal(before, titles[0].m_aSprite.Select(q => q.m_nDrawSlot).ToArray());
        AssertDrawn(mesh);

        // Put back, it merges again.
        copy.clrLU = copy.clrLD;
        mesh.VertexDirty(copy);
        world.Frame();
        Assert.Equal(titles.Sum(t => t.m_aSprite.Count) / 5, mesh.DrawCount);
        AssertDrawn(mesh);
    }

    [Fact]
    public async Task TitlesLeavingAndScalingKeepEveryGlyphDrawnRight()
    {
        using var world = new HudSceneWorld();
        var (titles, _) = await Scene(world, HudTitleAttribute.Effect.Outline, 4);
        var mesh = FontMesh(titles[0]);
        HUDTitleRender.Instance.SetTitleActive(2, false);
        world.Frame();
        Assert.Equal(titles.Where((_, i) => i != 1).Sum(t => t.m_aSprite.Count), mesh.DrawnSprites);
        AssertDrawn(mesh);

        titles[2].m_fScale = 1.5f;
        titles[2].OnScale();
        world.Frame();
        AssertDrawn(mesh);

        HUDTitleRender.Instance.SetTitleActive(2, true);
        world.Frame();
        Assert.Equal(titles.Sum(t => t.m_aSprite.Count), mesh.DrawnSprites);
        Assert.Equal(titles.Sum(t => t.m_aSprite.Count) / 5, mesh.DrawCount);
        AssertDrawn(mesh);
    }

    [Fact]
    public async Task AMergedGlyphWhoseQuadsNoLongerShareAnAnchorIsDrawnApart()
    {
        using var world = new HudSceneWorld();
        var (titles, _) = await Scene(world, HudTitleAttribute.Effect.Shadow, 2);
        var mesh = FontMesh(titles[0]);
        var draws = mesh.DrawCount;
        // The shadow copy of the title's "b".
        var copy = titles[0].m_aSprite[4];
        Assert.Equal(copy.m_nDrawSlot, titles[0].m_aSprite[5].m_nDrawSlot);
        copy.WorldPos += new Vector3(0.5f, 0f, 0f);
        mesh.AnchorDirty(copy);
        mesh.UpdateLogic();
        Assert.Equal(draws + 1, mesh.DrawCount);
        AssertDrawn(mesh);
    }

    // Every quad of the mesh, by the quad that draws it: a plain quad as its own four vertices, a merged glyph as one
    // quad whose corners bound all its quads' corners and whose texture coordinates, less each copy's shift, give
    // each quad's own coordinates at each of its corners.
    private static void AssertDrawn(HUDMesh mesh)
    {
        var k = Screen.Height / (2f * GlobalContext.mUiCamera!.OrthographicSize);
        var inv = 1f / k;
        var quads = mesh.m_SpriteVertex.buffer!;
        var n = mesh.SpriteNumb;
        var i = 0;
        var slot = 0;
        while (i < n)
        {
            var e = i;
            while (e < n && quads[e]!.m_nDrawSlot == slot)
            {
                Assert.Equal(e, quads[e]!.m_hudVertexIndex);
                e++;
            }

            Assert.True(e > i, "draw slot " + slot + " holds no quad");
            var o = slot * 4;
            var size = e - i;
            var face = quads[e - 1]!;
            var taps = mesh.m_Mesh!.Normals;
            for (var c = 0; c < 4; c++)
            {
                Assert.Equal(face.WorldPos, mesh.mVerts.buffer![o + c]);
            }

            if (size == 1 || HUDGlyphMerge.Empty(face))
            {
                // A space's copies cover no pixel: one of them, without area, stands for all.
                Assert.All(Enumerable.Range(i, size), m => Assert.True(size == 1 || HUDGlyphMerge.Empty(quads[m]!)));
                Assert.Equal(0f, taps[o].z);
                Vector2[] corners = [face.vecLD, face.vecLU, face.vecRU, face.vecRD];
                Vector2[] uvs = [face.uvLD, face.uvLU, face.uvRU, face.uvRD];
                Color32[] colours = [face.clrLD, face.clrLU, face.clrRU, face.clrRD];
                for (var c = 0; c < 4; c++)
                {
                    Assert.Equal(Plain(face, corners[c], inv), mesh.mOffset.buffer![o + c]);
                    Assert.Equal(uvs[c], mesh.mUvs.buffer![o + c]);
                    Assert.Equal(colours[c], mesh.mCols.buffer![o + c]);
                }
            }
            else
            {
                Assert.Equal(size - 1, (int)taps[o].z);
                Assert.Equal(face.clrLD, mesh.mCols.buffer![o]);
                Assert.Equal(quads[i]!.clrLD, mesh.m_Mesh.Colors2[o]);
                var rect = mesh.m_Mesh.Tangents[o];
                Assert.Equal(MathF.Min(face.uvLU.x, face.uvRU.x), rect.x);
                Assert.Equal(MathF.Max(face.uvLU.y, face.uvLD.y), rect.w);
                var box = mesh.mOffset.buffer.AsSpan(o, 4).ToArray();
                var boxUv = mesh.mUvs.buffer.AsSpan(o, 4).ToArray();
                var shift = new Vector2(taps[o].x, taps[o].y);
                Vector2[] pattern = [shift, new(shift.x, -shift.y), new(-shift.x, shift.y), -shift];
                var members = Enumerable.Range(i, size).Select(m => quads[m]!).ToArray();
                var corners = members.SelectMany(q => new[] { q.vecLD, q.vecLU, q.vecRU, q.vecRD }.Select(v => Plain(q, v, inv))).ToArray();
                Assert.Equal(corners.Min(p => p.x), box.Min(p => p.x));
                Assert.Equal(corners.Max(p => p.x), box.Max(p => p.x));
                Assert.Equal(corners.Min(p => p.y), box.Min(p => p.y));
                Assert.Equal(corners.Max(p => p.y), box.Max(p => p.y));
                for (var m = 0; m < size; m++)
                {
                    var q = members[m];
                    var read = m == size - 1 ? default : pattern[m];
                    Vector2[] own = [q.vecLD, q.vecLU, q.vecRU, q.vecRD];
                    Vector2[] uvs = [q.uvLD, q.uvLU, q.uvRU, q.uvRD];
                    for (var c = 0; c < 4; c++)
                    {
                        var uv = UvAt(box, boxUv, Plain(q, own[c], inv)) - read;
                        Assert.True((uv - uvs[c]).Magnitude < 1e-5f, "slot " + slot + " quad " + m + " corner " + c + ": " + uv + " for " + uvs[c]);
                    }
                }
            }

            i = e;
            slot++;
        }

        Assert.Equal(slot, mesh.DrawCount);
    }

    private static Vector2 Plain(HUDVertex q, Vector2 corner, float inv) => q.Move * inv + (corner * inv + q.Offset * inv) * q.scale;

    // The texture coordinates the merged quad interpolates at an offset: along x between its left and right corners,
    // along y between its upper and lower ones (vertices LD, LU, RU, RD).
    private static Vector2 UvAt(Vector2[] box, Vector2[] uv, Vector2 p)
    {
        var tx = (p.x - box[1].x) / (box[2].x - box[1].x);
        var ty = (p.y - box[1].y) / (box[0].y - box[1].y);
        return new Vector2(uv[1].x + (uv[2].x - uv[1].x) * tx, uv[1].y + (uv[0].y - uv[1].y) * ty);
    }
}
