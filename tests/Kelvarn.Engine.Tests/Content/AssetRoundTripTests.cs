/*
 * Writes assets with the content codecs, packs them with BundleWriter, opens the bytes through
 * Bundle and compares what Load returns with the source objects. The main test puts several kinds
 * into one bundle, so links between them, such as a material's shader and texture, are resolved as
 * well. The other two feed in clips with impossible timing and expect null plus a logged error
 * that names the clip. HeadlessHost is created before any engine object, and the bundles live in
 * memory only.
 */
using Kelvarn.Engine.Content;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Content;

public class AssetRoundTripTests
{
    [Fact]
    public void Every_kind_reads_back_what_was_written()
    {
        using var host = new HeadlessHost();
        var shader = new Shader("Kelvarn/Test/Lit") { MaximumLod = 200 };
        shader.Tags["RenderType"] = "Opaque";
        shader.Properties.Add(new ShaderProperty("_Color", ShaderPropertyKind.Color, new Vector4(1, 1, 1, 1)));
        shader.Properties.Add(new ShaderProperty("_MainTex", ShaderPropertyKind.Texture, default, "white"));
        shader.Keywords.Add("FOG_ON");
        shader.Passes.Add(new ShaderPass("Base", "#version 330\nvoid main(){}", "#version 330\nout vec4 c; void main(){c=vec4(1);}") { Tags = { ["LightMode"] = "Forward" } });

        var material = new Material("Kelvarn/Test/Lit") { RenderQueue = 2450 };
        material.SetColor("_Color", new Color(0.5f, 0.25f, 1f, 1f));
        material.SetFloat("_Cutoff", 0.3f);
        material.SetInt("_Mode", 2);
        material.SetVector("_Wind", new Vector4(1, 2, 3, 4));
        material.SetTextureScale("_MainTex", new Vector2(2, 3));
        material.SetTextureOffset("_MainTex", new Vector2(0.5f, 0f));
        material.EnableKeyword("FOG_ON");

        var mesh = new Mesh("quad")
        {
            Vertices = [new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0)],
            Normals = [Vector3.Back, Vector3.Back, Vector3.Back, Vector3.Back],
            Uv = [new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1)],
            Colors = [new Color32(1, 2, 3, 4), new Color32(5, 6, 7, 8), new Color32(9, 10, 11, 12), new Color32(13, 14, 15, 16)],
            BindPoses = [Matrix4x4.Identity],
        };
        // Two submeshes share the corners 0 and 2 of the quad; reading the second one back shows
        // that they are kept apart.
        mesh.SetIndices([0, 1, 2], 0);
        mesh.SetIndices([0, 2, 3], 1);
        // Runs after the vertices are set and before the mesh is written, because the bounds
        // centre is compared after loading.
        mesh.RecalculateBounds();

        var clip = new AnimationClip("wave") { Length = 1.5f, WrapMode = ClipWrapMode.Loop };
        var curve = new ClipCurve("Root/Arm", ClipProperty.Rotation);
        // Rotation keys hold a quaternion as x, y, z, w: the first is no rotation and the second a
        // half turn about the y axis.
        curve.Keys.Add((0f, new Vector4(0, 0, 0, 1)));
        curve.Keys.Add((1.5f, new Vector4(0, 1, 0, 0)));
        clip.Curves.Add(curve);

        var variants = new ShaderVariantCollection("warmup");
        variants.Variants.Add(new ShaderVariant("Kelvarn/Test/Lit", ["FOG_ON"]));

        var w = new BundleWriter("all.bundle");
        w.Add("Assets/Res/Shader/Lit.shader", "Kelvarn/Test/Lit", AssetKind.Shader, ShaderCodec.Write(shader));
        w.Add("Assets/Res/Tex/white.png", "white", AssetKind.Texture, TextureCodec.Write(FilterMode.Bilinear, TextureWrapMode.Repeat, TestBundles.Png(2, 2)));
        // The callback turns a texture property into the path of an asset, so the material carries
        // a reference and not the pixels. Null means that the property has no texture.
        w.Add("Assets/Res/Mat/lit.mat", "lit", AssetKind.Material, MaterialCodec.Write(material, p => p.Name == "_MainTex" ? "Assets/Res/Tex/white.png" : null));
        // The one entry written with deflate, so the bundle covers compressed payloads next to
        // entries that do not ask for it.
        w.Add("Assets/Res/Mesh/quad.asset", "quad", AssetKind.Mesh, MeshCodec.Write(mesh), deflate: true);
        w.Add("Assets/Res/Anim/wave.anim", "wave", AssetKind.AnimationClip, ClipCodec.Write(clip));
        w.Add("Assets/Res/Shader/warmup.shadervariants", "warmup", AssetKind.ShaderVariants, ShaderCodec.WriteVariants(variants));
        var bundle = Bundle.OpenFromMemory(w.ToArray())!;

        // The material is loaded before its shader is asked for by name, so the link has to be
        // resolved by the bundle itself.
        var lit = bundle.Load<Material>("lit")!;
        var readShader = bundle.Load<Shader>("Kelvarn/Test/Lit")!;
        // Identity matters, not just equal content: the material, the bundle and Shader.Find must
        // share one shader object, or a change to one would not reach the others.
        Assert.Same(readShader, lit.Shader);
        Assert.Same(readShader, Shader.Find("Kelvarn/Test/Lit"));
        Assert.Equal("Opaque", readShader.GetTag("RenderType"));
        Assert.Equal("Forward", readShader.Passes[0].Tags["LightMode"]);
        Assert.Equal(shader.Passes[0].FragmentSource, readShader.Passes[0].FragmentSource);
        Assert.Equal(200, readShader.MaximumLod);
        Assert.Equal("white", readShader.FindProperty("_MainTex")!.DefaultTexture);
        Assert.Equal(2450, lit.RenderQueue);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), lit.GetColor("_Color"));
        Assert.Equal(0.3f, lit.GetFloat("_Cutoff"));
        Assert.Equal(2, lit.GetInt("_Mode"));
        Assert.Equal(new Vector4(1, 2, 3, 4), lit.GetVector("_Wind"));
        // The texture link follows the same rule: the path given by the callback must lead to the
        // very object that Load returns.
        Assert.Same(bundle.Load<Texture2D>("white"), lit.GetTexture("_MainTex"));
        Assert.Equal(new Vector2(2, 3), lit.GetTextureScale("_MainTex"));
        Assert.Equal(TextureWrapMode.Repeat, lit.GetTexture("_MainTex")!.WrapMode);
        Assert.True(lit.IsKeywordEnabled("FOG_ON"));

        var quad = bundle.Load<Mesh>("quad")!;
        Assert.Equal(mesh.Vertices, quad.Vertices);
        Assert.Equal(mesh.Colors, quad.Colors);
        // Tangents were never set on the source mesh, and a missing channel comes back as an empty
        // collection, not null.
        Assert.Empty(quad.Tangents);
        Assert.Equal(new[] { 0, 2, 3 }, quad.GetIndices(1));
        Assert.Equal(mesh.Bounds.center, quad.Bounds.center);
        Assert.Equal(Matrix4x4.Identity, quad.BindPoses[0]);

        var wave = bundle.Load<AnimationClip>("wave")!;
        Assert.Equal(ClipWrapMode.Loop, wave.WrapMode);
        // Compares the keys in order, both times and values.
        Assert.Equal(curve.Keys, wave.Curves[0].Keys);
        Assert.Equal("Root/Arm", wave.Curves[0].Path);

        var warm = bundle.Load<ShaderVariantCollection>("warmup")!;
        Assert.Equal(new[] { "FOG_ON" }, warm.Variants[0].Keywords);
        warm.WarmUp();
        Assert.True(warm.IsWarmedUp);
    }

    /// <summary>
    /// Each row breaks one value and keeps the other valid, so the named part of the message must
    /// point at the right one. NaN needs care in such checks, because it makes both "less than" and
    /// "greater than" comparisons false.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 30f, "length")]
    [InlineData(float.PositiveInfinity, 30f, "length")]
    [InlineData(-1f, 30f, "length")]
    [InlineData(1f, 0f, "frame rate")]
    [InlineData(1f, float.NaN, "frame rate")]
    public void A_clip_that_cannot_be_timed_is_refused_with_a_clear_error(float length, float rate, string named)
    {
        using var host = new HeadlessHost();
        using var log = new UI.LogCapture();
        var clip = new AnimationClip("broken") { Length = length, FrameRate = rate };
        var w = new BundleWriter("clip.bundle");
        // Writing does not reject the bad timing; the check under test belongs to loading.
        w.Add("Assets/Res/Anim/broken.anim", "broken", AssetKind.AnimationClip, ClipCodec.Write(clip));
        // The bundle itself opens normally, so one bad clip is refused at Load without costing the
        // whole bundle.
        var bundle = Bundle.OpenFromMemory(w.ToArray())!;

        Assert.Null(bundle.Load<AnimationClip>("broken"));
        Assert.True(log.Has(LogType.Error, "clip \"broken\" has " + named));
    }

    /// <summary>
    /// The rows fail for different reasons: no frames, a rate of zero and a negative length.
    /// </summary>
    [Theory]
    [InlineData(0, 30f, 1f)]
    [InlineData(10, 0f, 1f)]
    [InlineData(10, 30f, -2f)]
    public void An_empty_or_untimed_baked_clip_is_refused(int frames, float rate, float length)
    {
        using var host = new HeadlessHost();
        using var log = new UI.LogCapture();
        // JSON numbers need a decimal point, so the invariant culture is used; a culture with a
        // decimal comma could produce broken JSON and hide the error under test.
        var json = "{\"bones\": 2, \"clips\": [{\"name\": \"idle\", \"row\": 0, \"frames\": " + frames + ", \"rate\": "
            + rate.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", \"length\": "
            + length.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", \"wrap\": \"Loop\"}]}";

        Assert.Null(BakedClipTable.Read(json));
        // The message gives the frame count whichever value was wrong, so the row with a zero rate
        // still expects "has 10 frames".
        Assert.True(log.Has(LogType.Error, "clip \"idle\" has " + frames + " frames"));
    }
}
