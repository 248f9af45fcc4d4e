/*
 * Provides the bytes the bundle tests open. Payloads are encoded by the codec of their kind and
 * gathered by a BundleWriter. Textures and Templates belong together: the panel's Icon refers to
 * the star sprite by bundle name, so a test that needs the icon opens both. PanelGraph returns a
 * new graph on each call, so a caller may add to it without affecting others. Names, order and
 * values are repeated in the tests' expectations and have to change along with them.
 */
using Kelvarn.Engine.Content;

namespace Kelvarn.Engine.Tests.Content;

/// <summary>Small bundles built in memory: a texture with two sprites, and a template and text that use them.</summary>
internal static class TestBundles
{
    /// <summary>
    /// Serves both as the written name of the texture bundle and inside the panel's Icon reference;
    /// the reference resolves only while the two agree.
    /// </summary>
    public const string TextureBundle = "ui/icons.bundle";
    public const string TemplateBundle = "prefab/panel.bundle";
    public const string TexturePath = "Assets/Res/UI/icons.png";
    public const string TemplatePath = "Assets/Res/Prefab/Panel.prefab";
    public const string TextPath = "Assets/Res/Prefab/Panel/notes.txt";

    public static byte[] Png(int width = 4, int height = 4)
    {
        var t = new Texture2D(width, height);
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                // Colours each pixel by its position, so a shifted or flipped image would show: in
                // a 4x4 image, (2, 1) gets red 0.5 and green 0.25. Without the casts, integer
                // division would make both 0 everywhere.
                t.SetPixel(x, y, new Color(x / (float)width, y / (float)height, 0.5f, 1f));
            }
        }
        return t.EncodeToPng();
    }

    public static byte[] Textures()
    {
        var w = new BundleWriter(TextureBundle);
        // All three entries share one path and are told apart by name and kind. The texture comes
        // first because a load by path alone returns the first entry.
        w.Add(TexturePath, "icons", AssetKind.Texture, TextureCodec.Write(FilterMode.Point, TextureWrapMode.Clamp, Png()));
        w.Add(TexturePath, "star", AssetKind.Sprite, SpriteCodec.Write(TexturePath, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 100f, default));
        // Star and moon cover opposite 2x2 corners of the 4x4 image, so their areas do not
        // overlap.
        w.Add(TexturePath, "moon", AssetKind.Sprite, SpriteCodec.Write(TexturePath, new Rect(2, 2, 2, 2), new Vector2(0f, 0f), 50f, default));
        return w.ToArray();
    }

    public static TemplateGraph PanelGraph(bool rootActive = true)
    {
        var graph = new TemplateGraph();
        var root = new TemplateNode("Panel", -1) { Active = rootActive, LocalPosition = new Vector3(1, 2, 3) };
        var widget = new TemplateComponent("Widget");
        widget.Fields.Add(new("Count", TemplateValue.Of(7)));
        widget.Fields.Add(new("Label", TemplateValue.Of("root")));
        widget.Fields.Add(new("Icon", TemplateValue.AssetRef(BundleFormat.Reference(TextureBundle, "star"))));
        // Points forward to the Icon node, which gets index 1 when it is added below. Adding
        // another node before it would redirect this reference and the next.
        widget.Fields.Add(new("Target", TemplateValue.NodeRef(1)));
        widget.Fields.Add(new("Other", TemplateValue.ComponentRef(1, 0)));
        // Mixes a float and an integer on purpose, to show that both end up as floats.
        widget.Fields.Add(new("Weights", TemplateValue.List([TemplateValue.Of(0.25f), TemplateValue.Of(2)])));
        widget.Fields.Add(new("Tint", TemplateValue.Of(new Color(1f, 0f, 0f, 1f))));
        widget.Fields.Add(new("_hidden", TemplateValue.Of(42)));
        // Widget has no such field, and no component is registered under the name added after it;
        // loading must warn about both and carry on.
        widget.Fields.Add(new("Bogus", TemplateValue.Of(1)));
        root.Components.Add(widget);
        root.Components.Add(new TemplateComponent("NoSuchComponent"));
        graph.Nodes.Add(root);
        var child = new TemplateNode("Icon", 0) { Layer = 5 };
        var childWidget = new TemplateComponent("Widget");
        childWidget.Fields.Add(new("Label", TemplateValue.Of("child")));
        // Text for a numeric field: it must be refused with a warning, leaving Count at 0.
        childWidget.Fields.Add(new("Count", TemplateValue.Of("not a number")));
        child.Components.Add(childWidget);
        graph.Nodes.Add(child);
        return graph;
    }

    public static byte[] Templates(bool rootActive = true)
    {
        var w = new BundleWriter(TemplateBundle);
        // The panel and the notes are stored deflated, so loading them also exercises inflating,
        // unlike the entries of Textures.
        w.Add(TemplatePath, "Panel", AssetKind.Template, GraphCodec.Write(PanelGraph(rootActive)), deflate: true);
        w.Add(TextPath, "notes", AssetKind.Text, "hello notes, hello notes, hello notes"u8.ToArray(), deflate: true);
        return w.ToArray();
    }

    /// <summary>One small entry of every asset kind, for damage tests that must reach every decoder.</summary>
    public static byte[] EveryKind()
    {
        var shader = new Shader("Kelvarn/Test/Fuzz");
        shader.Properties.Add(new ShaderProperty("_Color", ShaderPropertyKind.Color, new Vector4(1, 1, 1, 1)));
        shader.Passes.Add(new ShaderPass("Base", "#version 330\nvoid main(){}", "#version 330\nout vec4 c; void main(){c=vec4(1);}"));
        var material = new Material("Kelvarn/Test/Fuzz");
        material.SetColor("_Color", new Color(0.5f, 0.25f, 1f, 1f));
        var mesh = new Mesh("tri") { Vertices = [Vector3.Zero, Vector3.Right, Vector3.Up], Uv = [Vector2.Zero, Vector2.Right, Vector2.Up] };
        mesh.SetIndices([0, 1, 2], 0);
        var clip = new AnimationClip("wave") { Length = 1f };
        var curve = new ClipCurve("Root", ClipProperty.Position);
        curve.Keys.Add((0f, Vector4.Zero));
        curve.Keys.Add((1f, Vector4.One));
        clip.Curves.Add(curve);
        var variants = new ShaderVariantCollection("warmup");
        variants.Variants.Add(new ShaderVariant("Kelvarn/Test/Fuzz", ["FOG_ON"]));
        // A separate graph from the one stored as "panel" below, so the extra node ends up only in
        // the scene.
        var scene = PanelGraph();
        // Names the template entry "panel" of this same bundle, so loading the scene also goes
        // through nested templates.
        scene.Nodes.Add(new TemplateNode("Copy", -1) { Template = "panel" });
        // A format byte followed by four filler bytes: enough to reach the audio decoder, but not
        // a real sound.
        var audio = new byte[] { (byte)AudioFormat.Wav, 1, 2, 3, 4 };

        var w = new BundleWriter("every.bundle");
        w.Add("shader", "Kelvarn/Test/Fuzz", AssetKind.Shader, ShaderCodec.Write(shader));
        w.Add("tex.png", "tex", AssetKind.Texture, TextureCodec.Write(FilterMode.Bilinear, TextureWrapMode.Repeat, Png(2, 2)));
        // Cuts its area from the texture entry just above, found by the shared path "tex.png".
        w.Add("tex.png", "sprite", AssetKind.Sprite, SpriteCodec.Write("tex.png", new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 100f, default));
        // The material has only a colour, so the callback has no reference to supply and returns
        // null.
        w.Add("mat", "mat", AssetKind.Material, MaterialCodec.Write(material, _ => null));
        // Mesh, notes and panel are deflated and the rest stored plainly, so damage can strike the
        // compressed stream as well as the decoders' own input.
        w.Add("mesh", "mesh", AssetKind.Mesh, MeshCodec.Write(mesh), deflate: true);
        w.Add("wave", "wave", AssetKind.AnimationClip, ClipCodec.Write(clip));
        w.Add("variants", "variants", AssetKind.ShaderVariants, ShaderCodec.WriteVariants(variants));
        w.Add("font.ttf", "font", AssetKind.Font, Fonts.TinyFont.Build());
        w.Add("beep.wav", "beep", AssetKind.Audio, audio);
        w.Add("notes.txt", "notes", AssetKind.Text, "hello notes, hello notes"u8.ToArray(), deflate: true);
        w.Add("panel", "panel", AssetKind.Template, GraphCodec.Write(PanelGraph()), deflate: true);
        w.Add("level.scene", "level", AssetKind.Scene, GraphCodec.Write(scene));
        return w.ToArray();
    }
}
