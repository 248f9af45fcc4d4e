/*
 * Checks which side of a face is culled, from choosing the mode to the value handed to GL.
 * FaceCulling.Of picks the mode from the pass tag or the material, and GlFaceToCull turns it into
 * a GL face, swapped when culling is inverted. The geometry test ties the two together by
 * projecting a real triangle, and the last test follows the value into recorded draws.
 */
namespace Kelvarn.Engine.Tests.Rendering;

public class FaceCullingTests
{
    /// <summary>
    /// The numbers are the material's _Cull values: 0 is off, 1 front, 2 back. A tag overrides them
    /// even when it asks for less, as in the case of "Off" against 2.
    /// </summary>
    [Theory]
    [InlineData(null, null, CullMode.Off)]
    [InlineData(null, 2f, CullMode.Back)]
    [InlineData(null, 1f, CullMode.Front)]
    [InlineData(null, 0f, CullMode.Off)]
    [InlineData("Off", 2f, CullMode.Off)]
    [InlineData("Back", 0f, CullMode.Back)]
    [InlineData("Front", null, CullMode.Front)]
    public void ThePassTagWinsOverTheMaterialAndNeitherMeansBothSides(string? tag, float? materialCull, CullMode expected)
    {
        var pass = new ShaderPass("p", "", "");
        if (tag is not null)
        {
            pass.Tags["Cull"] = tag;
        }
        var material = new Material("Kelvarn/Lit");
        if (materialCull is { } c)
        {
            material.SetFloat("_Cull", c);
        }
        Assert.Equal(expected, FaceCulling.Of(pass, material));
    }

    /// <summary>
    /// A face seen from the side its winding normal points to must survive back-face culling: through our camera
    /// matrices it reaches the rasteriser clockwise, which is GL's back, so culling our backs culls GL's fronts.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(35f, 70f, 0f)]
    [InlineData(-60f, 200f, 15f)]
    public void AFaceSeenFromItsFrontReachesTheRasteriserAsTheFaceCullingKeeps(float pitch, float yaw, float roll)
    {
        using var s = new RenderScene();
        var turn = Quaternion.Euler(pitch, yaw, roll);
        Vector3 a = turn * new Vector3(0f, 0f, 0f), b = turn * new Vector3(0f, 1f, 0f), c = turn * new Vector3(1f, 0f, 0f);
        var mesh = new Mesh("tri") { Vertices = [a, b, c] };
        mesh.SetIndices([0, 1, 2]);
        mesh.RecalculateNormals();
        var normal = mesh.Normals[0];
        // The camera stands 5 units out along the face's normal and looks back at its centre, so
        // whatever the turn, it sees the front.
        var cam = s.Camera("cam", 0f, (a + b + c) / 3f + normal * 5f);
        cam.Transform.LookAt((a + b + c) / 3f);

        Vector3 pa = cam.WorldToScreenPoint(a), pb = cam.WorldToScreenPoint(b), pc = cam.WorldToScreenPoint(c);
        // Screen y runs up as GL's window y does: a negative area is clockwise.
        var area = (pb.x - pa.x) * (pc.y - pa.y) - (pc.x - pa.x) * (pb.y - pa.y);
        Assert.True(area < 0f, "clockwise on screen");
        Assert.Equal(FaceCulling.GlFront, FaceCulling.GlFaceToCull(CullMode.Back, invert: false));
        Assert.Equal(FaceCulling.GlBack, FaceCulling.GlFaceToCull(CullMode.Back, invert: true));
        Assert.Equal(FaceCulling.GlBack, FaceCulling.GlFaceToCull(CullMode.Front, invert: false));
        // -1 stands for no culling, and inverting leaves it so.
        Assert.Equal(-1, FaceCulling.GlFaceToCull(CullMode.Off, invert: true));
    }

    [Fact]
    public void InvertedCullingBelongsToTheWorldThatSetIt()
    {
        using (var s = new RenderScene())
        {
            s.Camera("cam", 0f, new Vector3(0, 0, -10));
            var single = RenderScene.Material("Kelvarn/Lit", "single");
            single.SetFloat("_Cull", (float)CullMode.Back);
            s.Box("box", Vector3.Zero, single);
            s.Box("both", new Vector3(1, 0, 0), RenderScene.Material("Kelvarn/Lit", "both"));
            s.Host.Step();
            // Sorting the pairs makes the check independent of the order in which the two boxes
            // were drawn.
            Assert.Equal(new[] { ("both", -1), ("single", FaceCulling.GlFront) },
                s.Recorder.Draws.Select(d => (d.Material, d.CullFace)).Order());
            Graphics.InvertCulling = true;
            s.Host.Step();
            Assert.Equal(FaceCulling.GlBack, s.Recorder.Draws.Single(d => d.Material == "single").CullFace);
        }
        // The first scene is disposed by now, so the static flag must read false again although
        // nothing here reset it.
        using var next = new RenderScene();
        Assert.False(Graphics.InvertCulling);
    }
}
