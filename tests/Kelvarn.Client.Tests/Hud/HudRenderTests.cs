/*
 * Follows HUDRender's meshes from query through filling and drawing to being dropped and reused,
 * then checks UIFont and the copying of fonts into HudSetting. A mesh is asked for with QueryMesh
 * or FontMesh, given quads, and passed over by FillMesh, which decides whether it stays in
 * ValidList. The font tests cover size limits and replacement chains, where reads and writes are
 * served by another font. Each test opens its own HudWorld, which resets the shared settings and
 * atlas manager.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Hud;

[Collection("Engine")]
public class HudRenderTests
{
    /// <summary>
    /// A pooled quad may come from an earlier user, so its gif is cleared before use.
    /// </summary>
    private static HUDVertex Quad()
    {
        var q = HUDVertex.QueryVertex();
        q.hudGif = null;
        return q;
    }

    [Fact]
    public void SpritesDrawBeforeTextWhateverTheListOrder()
    {
        using var world = new HudWorld();
        var render = new HUDRender();
        var font = render.FontMesh();
        var sprites = render.QueryMesh(4);
        // No sprite shader is registered in this world, so the test supplies the material itself.
        sprites.m_mat = new Material("sprite");
        font.PushHUDVertex(Quad());
        sprites.PushHUDVertex(Quad());
        render.FillMesh();

        // ValidList keeps the order in which the meshes were asked for; only DrawOrder puts
        // sprites first, so that text lands on top of them.
        Assert.Equal([font, sprites], render.ValidList);
        Assert.Equal([sprites, font], render.DrawOrder());
        using var buffer = new CommandBuffer();
        render.RenderTo(buffer);
        Assert.False(render.MeshDirty);
        Assert.Equal(2 * 64, buffer.SizeInBytes);
    }

    [Fact]
    public void AnEmptiedMeshLeavesDrawingAndComesBackAsTheSameObject()
    {
        using var world = new HudWorld();
        var render = new HUDRender();
        var mesh = render.QueryMesh(7);
        mesh.m_mat = new Material("sprite");
        var q = Quad();
        mesh.PushHUDVertex(q);
        render.FillMesh();
        Assert.True(mesh.m_bQueryTexture);
        render.OnCacelRender();

        mesh.EraseHUDVertex(q);
        // FillMesh is the step that drops a mesh without quads. It leaves ValidList and loses
        // m_bQueryTexture, and MeshDirty is raised although nothing is left to draw.
        render.FillMesh();
        Assert.Empty(render.ValidList);
        Assert.False(mesh.m_bQueryTexture);
        Assert.True(render.MeshDirty);

        // Asking for the atlas again revives the kept mesh, and asking twice must not list it
        // twice, or it would be drawn twice.
        Assert.Same(mesh, render.QueryMesh(7));
        Assert.True(mesh.m_bQueryTexture);
        Assert.Same(mesh, render.QueryMesh(7));
        Assert.Single(render.ValidList);
    }

    [Fact]
    public void AnEmptiedFontMeshKeepsItsMaterialButIsNoLongerCurrent()
    {
        using var world = new HudWorld();
        var render = new HUDRender();
        var font = render.FontMesh();
        var q = Quad();
        font.PushHUDVertex(q);
        render.FillMesh();
        var material = font.m_mat;
        Assert.NotNull(material);

        font.EraseHUDVertex(q);
        render.FillMesh();
        // Only the current reference is cleared. The mesh object and its material are kept, so the
        // next FontMesh call returns the same one.
        Assert.Null(render.m_curFontMesh);
        Assert.Same(material, font.m_mat);
        Assert.Same(font, render.FontMesh());
    }

    /// <summary>
    /// The setter limits the size to 4 through 128 as it stores it; 30 lies inside and passes
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(200, 128)]
    [InlineData(2, 4)]
    [InlineData(30, 30)]
    public void FontSizeIsClamped(int size, int stored)
    {
        using var world = new HudWorld();
        var font = new GameObject("f").AddComponent<UIFont>();
        font.dynamicFontSize = size;
        Assert.Equal(stored, font.mDynamicFontSize);
    }

    [Fact]
    public void AReplacementChainServesEveryValueAndALoopStops()
    {
        using var world = new HudWorld();
        var go = new GameObject("f");
        var front = go.AddComponent<UIFont>();
        var back = go.AddComponent<UIFont>();
        front.mReplacement = back;
        // Values set on front are written to the font at the end of the chain, so back changes and
        // front's own fields stay 0.
        front.verticalSpacing = 3;
        front.horizontalSpacing = 2;
        Assert.Equal(3, back.mSpacingY);
        Assert.Equal(2, back.mSpacingX);
        Assert.Equal(0, front.mSpacingY);
        // without a dynamic font the height is only the spacing
        Assert.Equal(3, front.GetFontHeight());

        // The two fonts now replace each other. Finding the target must still end, and a write and
        // the following read must settle on the same font.
        back.mReplacement = front;
        Assert.NotNull(front.Target);
        front.verticalSpacing = 5;
        Assert.Equal(5, front.verticalSpacing);
    }

    [Fact]
    public void SettingsAssetFontsAreCopiedOnceAndLaterOnlyFillMissingFonts()
    {
        using var world = new HudWorld();
        var src = new GameObject("asset").AddComponent<UIFont>();
        src.mDynamicFont = Font.Default;
        src.mDynamicFontSize = 20;
        src.mSpacingY = 2;
        var setting = HudSetting.Instance;
        var asset = new HudSettings { HudFonts = [src], HudTitles = new HudTitleAttribute[3] };
        setting.InitSettings(asset);
        Assert.Single(setting.HudFonts);
        Assert.Equal(20, setting.HudFonts[0].dynamicFontSize);
        Assert.Equal(2, setting.HudFonts[0].verticalSpacing);
        Assert.Equal(3, setting.TitleSets.Length);

        // With the copied font's source removed, the second InitSettings has a gap to fill. It
        // adds no second font, and the three title sets survive an asset that brings none.
        setting.HudFonts[0].mDynamicFont = null;
        setting.InitSettings(new HudSettings { HudFonts = [src] });
        Assert.Same(Font.Default, setting.HudFonts[0].mDynamicFont);
        Assert.Equal(3, setting.TitleSets.Length);
    }
}
