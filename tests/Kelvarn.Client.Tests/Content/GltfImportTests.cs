/*
 * Checks that the glTF importer keeps winding, culling, blending and sampler settings, and that it
 * refuses primitives without faces. Cube builds a model in memory, Import writes it to a temporary
 * GLB, runs the importer and opens the resulting bundle from memory, and the tests inspect the
 * loaded objects. AssertFacesOutward is the shared geometry check, used for imported, sample and
 * generated meshes. Each test creates a HeadlessHost before it touches engine objects and keeps it
 * until the end.
 */
using Kelvarn.ContentTool;
using Kelvarn.ContentTool.Generated;
using Kelvarn.ContentTool.Importers;
using Kelvarn.Checks;
using Kelvarn.Engine;
using Kelvarn.Engine.Content;
using Kelvarn.Engine.Hosting;
using SharpGLTF.Schema2;
using EngineMaterial = Kelvarn.Engine.Material;
using EngineWrap = Kelvarn.Engine.TextureWrapMode;
using GltfWrap = SharpGLTF.Schema2.TextureWrapMode;
using Mesh = Kelvarn.Engine.Mesh;
using Num = System.Numerics;

namespace Kelvarn.Client.Tests.Content;

public class GltfImportTests
{
    /// <summary>A unit cube as glTF has it: four corners a face, wound counter-clockwise seen from outside.</summary>
    private static ModelRoot Cube(Action<SharpGLTF.Schema2.Material>? dress = null, PrimitiveType mode = PrimitiveType.TRIANGLES)
    {
        var model = ModelRoot.CreateModel();
        var positions = new List<Num.Vector3>();
        var normals = new List<Num.Vector3>();
        var uv = new List<Num.Vector2>();
        var indices = new List<uint>();
        foreach (var n in new[] { Num.Vector3.UnitX, -Num.Vector3.UnitX, Num.Vector3.UnitY, -Num.Vector3.UnitY, Num.Vector3.UnitZ, -Num.Vector3.UnitZ })
        {
            // The helper axis must not be parallel to the normal, or the cross product below would
            // be zero: faces along Y take X, the others take Y.
            var u = MathF.Abs(n.Y) > 0.5f ? Num.Vector3.UnitX : Num.Vector3.UnitY;
            var w = Num.Vector3.Cross(n, u);
            // With these two products u × w equals n, which makes the corner order below
            // counter-clockwise from outside. For n = +X: u = Y, w = X × Y = Z, and Y × Z = X
            // again.
            u = Num.Vector3.Cross(w, n);
            var start = (uint)positions.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // Halving puts each corner at ±0.5; the first one of the +X face is (0.5, -0.5,
                // -0.5).
                positions.Add((n + u * a + w * b) * 0.5f);
                // Corners are not shared between faces, since each needs its own face's normal: 24
                // vertices in all.
                normals.Add(n);
                uv.Add(new Num.Vector2((a + 1f) / 2f, (b + 1f) / 2f));
            }
            // Splits the quad into two triangles of the same winding. For the second face start is
            // 4, giving 4, 5, 6 and 4, 6, 7.
            indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        var material = model.CreateMaterial("skin");
        material.InitializePBRMetallicRoughness();
        // Runs after the default material is set up, so a test overrides only what it cares about.
        dress?.Invoke(material);
        var mesh = model.CreateMesh("cube");
        var p = mesh.CreatePrimitive();
        p.SetVertexAccessor("POSITION", GltfBuffers.Vertices(model, positions.ToArray(), DimensionType.VEC3));
        p.SetVertexAccessor("NORMAL", GltfBuffers.Vertices(model, normals.ToArray(), DimensionType.VEC3));
        p.SetVertexAccessor("TEXCOORD_0", GltfBuffers.Vertices(model, uv.ToArray(), DimensionType.VEC2));
        p.SetIndexAccessor(GltfBuffers.Indices(model, indices.ToArray()));
        // Only the drawing mode changes; the index list stays the one written for triangles.
        p.DrawPrimitiveType = mode;
        p.Material = material;
        model.UseScene("s").CreateNode("box").Mesh = mesh;
        return model;
    }

    /// <summary>
    /// The bundle is null when the importer wrote nothing, so callers look at the scope's errors to
    /// learn why. The catalogue is empty, so a model passed in here must carry its own images.
    /// </summary>
    private static (Bundle? Bundle, ReferenceScope Refs) Import(ModelRoot model)
    {
        // The unique name lets tests run side by side, and its kv-cube- prefix is what the refusal
        // test looks for in the error text.
        var file = Path.Combine(Path.GetTempPath(), "kv-cube-" + Guid.NewGuid().ToString("N") + ".glb");
        File.WriteAllBytes(file, model.WriteGLB().ToArray());
        try
        {
            // Each its own bundle name: a name already open is refused.
            var name = Path.GetFileNameWithoutExtension(file) + ".bundle";
            var writer = new BundleWriter(name);
            var refs = new ReferenceScope(new AssetCatalog(), name, file);
            // The asset path is fixed, so tests can load the cube by it whatever the temporary
            // file is called.
            GltfImporter.Import(file, "Assets/Res/Model/cube.glb", writer, refs);
            return (writer.Count == 0 ? null : Bundle.OpenFromMemory(writer.ToArray()), refs);
        }
        finally
        {
            // The file can go at once, because the bundle was opened from bytes in memory.
            File.Delete(file);
        }
    }

    /// <summary>Every triangle's front (the side its winding faces, as the renderer culls) agrees with its vertex normals and, for closed shapes, points away from the middle.</summary>
    private static void AssertFacesOutward(Mesh mesh, bool closed)
    {
        // The middle of the bounds stands for the inside, which holds for convex shapes such as
        // the boxes and the sphere checked here.
        var centre = mesh.Bounds.center;
        var triangles = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetIndices(s);
            for (var i = 0; i + 2 < t.Length; i += 3)
            {
                Vector3 a = mesh.Vertices[t[i]], b = mesh.Vertices[t[i + 1]], c = mesh.Vertices[t[i + 2]];
                var front = Vector3.Cross(b - a, c - a);
                // A triangle without area, for example one with two corners on the same point, has
                // no direction to test.
                if (front.SqrMagnitude < 1e-12f)
                {
                    continue;
                }
                triangles++;
                // The sum is not normalised, as only the sign of the dot product matters.
                var normals = mesh.Normals[t[i]] + mesh.Normals[t[i + 1]] + mesh.Normals[t[i + 2]];
                Assert.True(Vector3.Dot(front, normals) > 0f, mesh.Name + ": triangle " + i / 3 + " faces against its normals");
                if (closed)
                {
                    Assert.True(Vector3.Dot(front, (a + b + c) / 3f - centre) > 0f, mesh.Name + ": triangle " + i / 3 + " faces inward");
                }
            }
        }
        // Without this an empty mesh, or one made only of skipped triangles, would pass.
        Assert.True(triangles > 0);
    }

    [Fact]
    public void An_imported_cube_faces_outward_and_its_single_sided_material_culls_its_backs()
    {
        using var host = new HeadlessHost();
        var (bundle, refs) = Import(Cube());
        Assert.Empty(refs.Errors);
        var copy = EngineObject.Instantiate(bundle!.Load<GameObject>("Assets/Res/Model/cube.glb")!);
        var box = copy.Transform.Find("box")!;
        var mesh = box.GetComponent<MeshFilter>()!.SharedMesh!;
        // Six faces of two triangles with three corners each make 36, so none was dropped.
        Assert.Equal(36, mesh.GetIndices(0).Length);
        AssertFacesOutward(mesh, closed: true);

        var material = box.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(CullMode.Back, (CullMode)material.GetFloat("_Cull"));

        // Only the double-sided flag differs from the first cube, so the change in culling must
        // come from it.
        var (twoSided, _) = Import(Cube(m => m.DoubleSided = true));
        Assert.Equal(CullMode.Off, (CullMode)twoSided!.LoadAll<EngineMaterial>().Single().GetFloat("_Cull"));
    }

    [Fact]
    public void The_sample_models_and_the_demo_meshes_face_outward()
    {
        using var host = new HeadlessHost();
        var models = Path.Combine(TestContent.Root, "Res", "Models");
        AssertFacesOutward(GltfImporter.ReadMesh(Path.Combine(models, "props.gltf"), "crate#0"), closed: true);
        // Flat shapes pass false: the middle of their bounds lies in their own plane, so the
        // outward dot product would be zero and the check would fail.
        AssertFacesOutward(GltfImporter.ReadMesh(Path.Combine(models, "props.gltf"), "ground#1"), closed: false);
        AssertFacesOutward(GltfImporter.ReadMesh(Path.Combine(models, "cover_quad.gltf"), null), closed: false);
        AssertFacesOutward(DemoMeshes.Box("box"), closed: true);
        AssertFacesOutward(DemoMeshes.Sphere("sphere", 8, 12), closed: true);
        AssertFacesOutward(DemoMeshes.Ground(10f, 2), closed: false);
    }

    [Fact]
    public void Blending_cut_out_and_the_samplers_filter_and_wrap_are_kept()
    {
        using var host = new HeadlessHost();
        var png = Resources.BundleSet.Png();
        var (blended, _) = Import(Cube(m =>
        {
            m.Alpha = AlphaMode.BLEND;
            // Clamping is not glTF's default wrap, which is repeat, so the value can only arrive
            // if the sampler is read.
            m.FindChannel("BaseColor")!.Value.SetTexture(0, m.LogicalParent.UseImage(new SharpGLTF.Memory.MemoryImage(png)),
                null, GltfWrap.CLAMP_TO_EDGE, GltfWrap.CLAMP_TO_EDGE, TextureMipMapFilter.NEAREST, TextureInterpolationFilter.NEAREST);
        }));
        var glass = blended!.LoadAll<EngineMaterial>().Single();
        Assert.Equal("Kelvarn/Transparent", glass.ShaderName);
        Assert.True(glass.EffectiveRenderQueue >= 2500, "drawn in the transparent queue");
        var texture = Assert.IsType<Texture2D>(glass.GetTexture("_MainTex"));
        Assert.Equal((FilterMode.Point, EngineWrap.Clamp), (texture.FilterMode, texture.WrapMode));

        var (cut, _) = Import(Cube(m =>
        {
            m.Alpha = AlphaMode.MASK;
            // Differs from glTF's default cutoff of 0.5, so a lost value would show.
            m.AlphaCutoff = 0.3f;
            m.FindChannel("BaseColor")!.Value.SetTexture(0, m.LogicalParent.UseImage(new SharpGLTF.Memory.MemoryImage(png)),
                null, GltfWrap.MIRRORED_REPEAT, GltfWrap.MIRRORED_REPEAT, TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
        }));
        var leaf = cut!.LoadAll<EngineMaterial>().Single();
        // Cut-out keeps the lit shader and works through a cutoff and a keyword, whereas blending
        // above switches to another shader.
        Assert.Equal(("Kelvarn/Lit", 0.3f), (leaf.ShaderName, leaf.GetFloat("_Cutoff")));
        Assert.Contains("ALPHA_TEST", leaf.ShaderKeywords);
        var mirrored = Assert.IsType<Texture2D>(leaf.GetTexture("_MainTex"));
        Assert.Equal((FilterMode.Trilinear, EngineWrap.Mirror), (mirrored.FilterMode, mirrored.WrapMode));
    }

    /// <summary>
    /// Lines and points have no faces to import, while a strip can be turned into triangles. For
    /// the strip only the absence of errors and the presence of a bundle are checked, not its
    /// shape.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.LINES, false)]
    [InlineData(PrimitiveType.POINTS, false)]
    [InlineData(PrimitiveType.TRIANGLE_STRIP, true)]
    public void Primitives_that_are_not_triangles_are_refused_with_the_file_and_primitive_named(PrimitiveType mode, bool imported)
    {
        using var host = new HeadlessHost();
        var (bundle, refs) = Import(Cube(mode: mode));
        if (imported)
        {
            Assert.Empty(refs.Errors);
            Assert.NotNull(bundle);
            return;
        }
        // The cube has a single primitive, so refusing it leaves nothing to write and the bundle
        // is null.
        Assert.Null(bundle);
        var error = Assert.Single(refs.Errors);
        Assert.Contains("kv-cube-", error, StringComparison.Ordinal);
        Assert.Contains("primitive 0", error, StringComparison.Ordinal);
        Assert.Contains(mode.ToString(), error, StringComparison.Ordinal);
    }
}
