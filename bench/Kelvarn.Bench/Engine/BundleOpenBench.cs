/*
 * Measures the whole life of a set of asset bundles: open, load everything, unload. Setup writes
 * the bundles to a temporary folder and keeps their paths in _files, and OpenLoadAllUnload works
 * from those paths alone, so building the content is not measured. Texture bundles come before the
 * template bundles that refer to their sprites. Cleanup disposes the host and deletes the folder.
 */
using BenchmarkDotNet.Attributes;
using Kelvarn.Engine;
using Kelvarn.Engine.Content;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Bench.Engine;

/// <summary>
/// Opening and loading all of a 300-bundle set from files: 100 text tables, 100 textures with a sprite each and
/// 100 templates (three objects, a component referring to a sprite of another bundle), then unloading with objects.
/// </summary>
[MemoryDiagnoser]
public class BundleOpenBench
{
    private const int PerKind = 100;
    private HeadlessHost? _host;
    private string _folder = string.Empty;
    private string[] _files = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        // The Guid gives each run its own folder, so files left by another run can't mix with
        // these.
        _folder = Path.Combine(Path.GetTempPath(), "kv-bench-bundles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        var png = Png();
        var files = new List<string>();
        for (var i = 0; i < PerKind; i++)
        {
            var text = new BundleWriter("text" + i + ".bundle");
            // 2000 equal characters and the index make 2001 bytes for t7 and 2002 for t42: very
            // compressible, yet different in each bundle.
            text.Add("Assets/Res/Config/t" + i + ".bytes", "t" + i, AssetKind.Text, System.Text.Encoding.UTF8.GetBytes(new string('x', 2000) + i), deflate: true);
            files.Add(Write(text));
            var tex = new BundleWriter("tex" + i + ".bundle");
            var path = "Assets/Res/Tex/t" + i + ".png";
            tex.Add(path, "t" + i, AssetKind.Texture, TextureCodec.Write(FilterMode.Bilinear, TextureWrapMode.Clamp, png));
            // Stored under the texture's own path; the 16 x 16 rectangle covers the whole picture
            // made by Png.
            tex.Add(path, "s" + i, AssetKind.Sprite, SpriteCodec.Write(path, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 100f, default));
            files.Add(Write(tex));
        }
        for (var i = 0; i < PerKind; i++)
        {
            var graph = new TemplateGraph();
            graph.Nodes.Add(new TemplateNode("root" + i, -1));
            // The second argument is the parent's index in Nodes: -1 for the root, 0 for a child
            // of the root.
            graph.Nodes.Add(new TemplateNode("icon", 0));
            graph.Nodes.Add(new TemplateNode("label", 0));
            var image = new TemplateComponent("Image");
            // Bundle and sprite names must match those written in the first loop, or the reference
            // points at nothing.
            image.Fields.Add(new("Sprite", TemplateValue.AssetRef(BundleFormat.Reference("tex" + i + ".bundle", "s" + i))));
            image.Fields.Add(new("Color", TemplateValue.Of(new Color(1f, 0.5f, 0.5f, 1f))));
            graph.Nodes[1].Components.Add(new TemplateComponent("RectTransform"));
            graph.Nodes[1].Components.Add(image);
            var template = new BundleWriter("prefab" + i + ".bundle");
            template.Add("Assets/Res/Prefab/p" + i + ".prefab", "p" + i, AssetKind.Template, GraphCodec.Write(graph), deflate: true);
            files.Add(Write(template));
        }
        _files = files.ToArray();
    }

    private string Write(BundleWriter writer)
    {
        var file = Path.Combine(_folder, writer.BundleName);
        File.WriteAllBytes(file, writer.ToArray());
        return file;
    }

    private static byte[] Png()
    {
        var t = new Texture2D(16, 16);
        return t.EncodeToPng();
    }

    /// <summary>
    /// Three separate passes: every bundle is open before any is loaded, so a template's sprite
    /// bundle is already there when the template loads.
    /// </summary>
    [Benchmark]
    public int OpenLoadAllUnload()
    {
        var bundles = new Bundle[_files.Length];
        var count = 0;
        for (var i = 0; i < _files.Length; i++)
        {
            bundles[i] = Bundle.Open(_files[i])!;
        }
        foreach (var b in bundles)
        {
            count += b.LoadAll().Length;
        }
        foreach (var b in bundles)
        {
            b.Unload(true);
        }
        return count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Directory.Delete(_folder, true);
    }
}
