/*
 * Checks how HUD quads turn into mesh data, along with the sprite, glyph and gif helpers that feed
 * them. Most mesh tests build quads with Quad, hand them to FontMesh, and read vertices, indices
 * and offsets back from m_Mesh. Pushes and erases reach those buffers through UpdateLogic, so a
 * test calls it after each change before looking. Quads come from a static pool, which is why the
 * test that expects exact ids resets it first. Tests of atlases, shaders or meshes open a
 * HudWorld; the pure calculations do without one.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Hud;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. That matters here because the vertex
/// pool and the manager instances are static and shared by the tests.
/// </summary>
[Collection("Engine")]
public class HudMeshTests
{
    /// <summary>
    /// QueryVertex can hand back a recycled object, so the fields the mesh tests depend on are all
    /// assigned here. The corners form a 10 by 10 square with LD at the origin; x only moves the
    /// world position, to tell quads apart.
    /// </summary>
    private static HUDVertex Quad(float x)
    {
        var q = HUDVertex.QueryVertex();
        q.WorldPos = new Vector3(x, 0f, 0f);
        q.scale = 1f;
        q.Offset = default;
        q.Move = default;
        q.vecLD = new Vector2(0f, 0f);
        q.vecLU = new Vector2(0f, 10f);
        q.vecRU = new Vector2(10f, 10f);
        q.vecRD = new Vector2(10f, 0f);
        return q;
    }

    /// <summary>
    /// A single UpdateLogic after all the pushes sizes the buffers for the whole batch, so 5 quads
    /// give exactly 20 vertices and no spare slot. A push after that has to grow the mesh.
    /// </summary>
    private static HUDMesh FontMesh(params HUDVertex[] quads)
    {
        var mesh = new HUDMesh();
        foreach (var q in quads)
        {
            mesh.PushHUDVertex(q);
        }

        mesh.UpdateLogic();
        return mesh;
    }

    [Fact]
    public void QuadIdsStartAtOneAndSurviveRecycling()
    {
        using var world = new HudWorld();
        // Ids count up across the whole process, so 1 and 2 can only be expected from a fresh
        // pool.
        HUDVertex.ResetPoolForTests();
        var first = HUDVertex.QueryVertex();
        var second = HUDVertex.QueryVertex();
        Assert.Equal(1, first.ID);
        Assert.Equal(2, second.ID);

        HUDVertex.ReleaseVertex(first);
        // Releasing null adds nothing: the free count of 1 below comes from the first quad alone.
        HUDVertex.ReleaseVertex(null);
        Assert.Equal(1, HUDVertex.FreeCount);
        var again = HUDVertex.QueryVertex();
        Assert.Same(first, again);
        Assert.Equal(1, again.ID);
        Assert.Null(again.m_pNext);
        Assert.Equal(0, HUDVertex.FreeCount);
        // The free list is empty again, so a new quad is made and takes the next unused id.
        Assert.Equal(3, HUDVertex.QueryVertex().ID);
    }

    [Fact]
    public void ShrinkingKeepsCapacityAndCollapsesTheTailOntoTheLastVertex()
    {
        using var world = new HudWorld();
        var quads = Enumerable.Range(0, 5).Select(i => Quad(i)).ToArray();
        var mesh = FontMesh(quads);
        // Copied because GetIndices can return the same array on a later call, and comparing an
        // array with itself would prove nothing.
        var indicesBefore = mesh.m_Mesh!.GetIndices().ToArray();
        Assert.Equal(20, mesh.m_Mesh.VertexCount);
        Assert.Equal(30, indicesBefore.Length);

        foreach (var q in quads.Skip(2))
        {
            mesh.EraseHUDVertex(q);
        }

        mesh.UpdateLogic();
        var verts = mesh.m_Mesh.Vertices;
        Assert.Equal(2, mesh.SpriteNumb);
        Assert.Equal(20, verts.Length);
        // The two quads left fill vertices 0 to 7. The three erased slots, 8 to 19, must repeat
        // vertex 7 in position and in Uv2, since Uv2 carries the pixel offsets and differing
        // offsets would spread the corners apart again.
        for (var i = 8; i < 20; i++)
        {
            Assert.Equal(verts[7], verts[i]);
            Assert.Equal(mesh.m_Mesh.Uv2[7], mesh.m_Mesh.Uv2[i]);
        }

        Assert.Equal(indicesBefore, mesh.m_Mesh.GetIndices());
        // Only the quads held are drawn; the collapsed tail keeps its indices for later quads.
        Assert.Equal(12, mesh.m_Mesh.DrawnIndexCount);
    }

    /// <summary>
    /// Two quads fill 8 vertices exactly. The third doubles the capacity to four slots, which makes
    /// 16 vertices and 24 indices although only three quads are held.
    /// </summary>
    [Fact]
    public void GrowingDoublesTheCapacityAndIndexesEverySlotAsAQuad()
    {
        using var world = new HudWorld();
        var mesh = FontMesh(Quad(0), Quad(1));
        Assert.Equal(8, mesh.m_Mesh!.VertexCount);
        Assert.Equal(12, mesh.m_Mesh.GetIndices().Length);

        mesh.PushHUDVertex(Quad(2));
        mesh.UpdateLogic();
        Assert.Equal(16, mesh.m_Mesh.VertexCount);
        // Slot n is indexed 4n, 4n+1, 4n+2, 4n+2, 4n+3, 4n, so the still empty slot 3 already has
        // 12, 13, 14, 14, 15, 12.
        Assert.Equal([0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4, 8, 9, 10, 10, 11, 8, 12, 13, 14, 14, 15, 12], mesh.m_Mesh.GetIndices());
        Assert.Equal(3, mesh.OldSpriteNumb);
        // The spare slot is drawn degenerate: its vertices sit on the last real one.
        Assert.All(mesh.m_Mesh.Vertices[12..], v => Assert.Equal(mesh.m_Mesh.Vertices[11], v));
        Assert.All(mesh.m_Mesh.Uv2[12..], v => Assert.Equal(mesh.m_Mesh.Uv2[11], v));

        // A fourth quad fits without growing and without new indices.
        var indices = mesh.m_Mesh.GetIndices();
        // This quad takes the spare slot. The index array must stay the same object, and vertex 12
        // stops being a copy of vertex 11: it now has the LD corner's offset where 11 has that of
        // RD.
        mesh.PushHUDVertex(Quad(3));
        mesh.UpdateLogic();
        Assert.Equal(16, mesh.m_Mesh.VertexCount);
        Assert.Same(indices, mesh.m_Mesh.GetIndices());
        Assert.NotEqual(mesh.m_Mesh.Uv2[11], mesh.m_Mesh.Uv2[12]);
        Assert.Equal(24, mesh.m_Mesh.DrawnIndexCount);
    }

    [Fact]
    public void ErasingWithAStaleSlotStillFindsTheQuadById()
    {
        using var world = new HudWorld();
        var a = Quad(0);
        var b = Quad(1);
        var c = Quad(2);
        var mesh = FontMesh(a, b, c);
        mesh.EraseHUDVertex(a);
        mesh.UpdateLogic();
        // Erasing a from slot 0 moves the others down, b from 1 to 0 and c from 2 to 1, and their
        // stored slots follow.
        Assert.Equal(1, c.m_hudVertexIndex);

        c.m_hudVertexIndex = 0; // stale: slot 0 now holds b
        // The stored slot is only a hint. Trusting it here would remove b, so the mesh has to see
        // that slot 0 holds another id and search for c.
        mesh.EraseHUDVertex(c);
        mesh.UpdateLogic();
        Assert.Equal(1, mesh.SpriteNumb);
        Assert.Same(b, mesh.m_SpriteVertex[0]);

        var stranger = Quad(9);
        // A quad that was never pushed matches nothing, so the erase must not mark the mesh for a
        // rebuild.
        mesh.EraseHUDVertex(stranger);
        Assert.False(mesh.IsDirty());
    }

    /// <summary>
    /// Each corner's Uv2 is (Move + (Offset + corner) * scale) / k, with k the pixels in one camera
    /// unit. For RU, x is 1 + (4 + 10) * 2 = 29 and y is 1 + (0 + 10) * 2 = 21, both over k.
    /// </summary>
    [Fact]
    public void OffsetsAreScaledPixelsInCameraUnitsAndMoveIsNotScaled()
    {
        using var world = new HudWorld();
        var q = Quad(0);
        q.Offset = new Vector2(4f, 0f);
        q.Move = new Vector2(1f, 1f);
        q.scale = 2f;
        var mesh = FontMesh(q);
        var k = Screen.Height / 2f; // no UI camera: orthographic size 1
        var uv2 = mesh.m_Mesh!.Uv2;
        // corners in the order LD, LU, RU, RD
        Assert.Equal((1f + 8f) / k, uv2[0].x, 4);
        Assert.Equal(1f / k, uv2[0].y, 4);
        Assert.Equal((1f + 28f) / k, uv2[2].x, 4);
        Assert.Equal((1f + 20f) / k, uv2[2].y, 4);
    }

    /// <summary>
    /// HudWorld registers only the two blit shaders, so SetAtlasID finds no sprite shader and has
    /// to leave m_mat null instead of throwing.
    /// </summary>
    [Fact]
    public void MissingSpriteShaderLeavesTheMeshWithoutMaterial()
    {
        using var world = new HudWorld();
        var mesh = new HUDMesh();
        mesh.SetAtlasID(0);
        Assert.Null(mesh.m_mat);
    }

    [Fact]
    public void TheHudDrawShadersGiveSpriteAndFontMeshesTheirMaterials()
    {
        using var world = new HudWorld();
        // Registration comes before SetAtlasID and SetFont, because the material is chosen inside
        // those calls.
        foreach (var name in new[] { "HUDSprite", "HUDFont" })
        {
            var file = Path.Combine(TestContent.Root, "shader", "Kelvarn", "Unlit", name + ".shader");
            HudSetting.Instance.RegShader(Kelvarn.ContentTool.Importers.ShaderSource.Read(File.ReadAllBytes(file), file));
        }

        var sprites = new HUDMesh();
        sprites.SetAtlasID(0);
        Assert.Equal(HUDMesh.SpriteShader, sprites.m_mat!.ShaderName);
        var text = new HUDMesh();
        text.SetFont(null);
        Assert.Equal(HUDMesh.FontShader, text.m_mat!.ShaderName);
    }

    [Fact]
    public void SpriteOfOwnSizeRoundsItsPixelSize()
    {
        using var world = new HudWorld();
        var sprite = new UISpriteInfo { outer = new Rect(0f, 0f, 20.4f, 10.6f), m_nAtlasID = 3 };
        world.Mng.m_SpritePtr.push_back(sprite);
        var q = HUDVertex.QueryVertex();
        q.hudGif = null;
        // Sprite ids are one-based positions in m_SpritePtr, so the size after the push is the id
        // of the sprite just added.
        q.SpriteID = world.Mng.m_SpritePtr.size();
        // A size of 0 by 0 asks for the sprite's own size: 20.4 by 10.6 is rounded to 20 by 11.
        q.InitSprite(0, 0);
        Assert.Equal((short)20, q.width);
        Assert.Equal((short)11, q.height);
        Assert.Equal(3, q.AtlasID);
        Assert.Equal(new Vector2(20f, 11f), q.vecRD);

        q.SpriteID = 9999;
        // An unknown id sets the atlas to -1 and ignores the requested 5 by 5, so the earlier
        // width stays.
        q.InitSprite(5, 5);
        Assert.Equal(-1, q.AtlasID);
        Assert.Equal((short)20, q.width);
    }

    /// <summary>
    /// In the first case y runs from 1 - (10 + 3) / 20 = 0.35 to 1 - 10 / 20 = 0.5, and x reaches
    /// 12 / 10 = 1.2 without being clamped. With a texture width of 0 the rectangle comes back in
    /// pixels, as its edges 1, 2, 4, 6.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, 2f, 3f, 10, 20, 1f, 0.35f, 1.2f, 0.5f)]
    [InlineData(0f, 0f, 5f, 5f, 20, 20, 0f, 0.75f, 0.25f, 1f)]
    [InlineData(1f, 2f, 3f, 4f, 0, 20, 1f, 2f, 4f, 6f)]
    public void PixelRectanglesCountYFromTheTop(float x, float y, float w, float h, int texW, int texH,
        float xMin, float yMin, float xMax, float yMax)
    {
        var r = HUDVertex.ConvertToTexCoords(new Rect(x, y, w, h), texW, texH);
        Assert.Equal(xMin, r.XMin, 5);
        Assert.Equal(yMin, r.YMin, 5);
        Assert.Equal(xMax, r.XMax, 5);
        Assert.Equal(yMax, r.YMax, 5);
    }

    /// <summary>
    /// The expected width is MaxX plus the distance of MinX from zero on either side: -2 and 5 give
    /// 7, and so do 1 and 6.
    /// </summary>
    [Theory]
    [InlineData(0f, 8f, 8)]
    [InlineData(-2f, 5f, 7)]
    [InlineData(1f, 6f, 7)]
    public void CharWidthCoversTheGlyphsReach(float minX, float maxX, int expected) =>
        Assert.Equal(expected, HUDVertex.GetCharWidth(new CharacterInfo { MinX = minX, MaxX = maxX }));

    [Fact]
    public async Task GifStepsEveryFrameTimeUpdatesAndWraps()
    {
        var gifs = UISpriteGifManager.Instance;
        // With frameTime 3 and four frames, a frame lasts three Update calls, and twelve calls
        // lead back to frame 0. Time is counted in calls, as every delta passed is 0.
        gifs.m_SpriteGif[4242] = new UISpriteGif { m_nID = 4242, frameTime = 3, m_FrameInfo = new UISpriteGifFrame[4] };
        var gif = new HUDGif();
        Assert.NotNull(gif.InitGif(4242));
        var changes = new List<int>();
        for (var i = 1; i <= 12; i++)
        {
            if (gif.Update(0f))
            {
                changes.Add(i);
            }
        }

        Assert.Equal([3, 6, 9, 12], changes);
        Assert.Equal(0, gif.m_nCurFrame);

        // An id with no animation gives null and also stops the gif that was running: no more
        // steps, and sprite id 0.
        Assert.Null(gif.InitGif(-5));
        Assert.False(gif.Update(0f));
        Assert.Equal(0, await gif.GetSpriteID());
        // The manager instance outlives the test, so its entry is taken out again.
        gifs.m_SpriteGif.Remove(4242);
    }
}
