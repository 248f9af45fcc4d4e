using Kelvarn.Engine.Content;

namespace Kelvarn.Engine.Tests.Content;

/// <summary>Small bundles built in memory: a texture with two sprites, and a template and text that use them.</summary>
internal static class TestBundles
{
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
                t.SetPixel(x, y, new Color(x / (float)width, y / (float)height, 0.5f, 1f));
            }
        }
        return t.EncodeToPng();
    }

    public static byte[] Textures()
    {
        var w = new BundleWriter(TextureBundle);
        w.Add(TexturePath, "icons", AssetKind.Texture, TextureCodec.Write(FilterMode.Point, TextureWrapMode.Clamp, Png()));
        w.Add(TexturePath, "star", AssetKind.Sprite, SpriteCodec.Write(TexturePath, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 100f, default));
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
        widget.Fields.Add(new("Target", TemplateValue.NodeRef(1)));
        widget.Fields.Add(new("Other", TemplateValue.ComponentRef(1, 0)));
        widget.Fields.Add(new("Weights", TemplateValue.List([TemplateValue.Of(0.25f), TemplateValue.Of(2)])));
        widget.Fields.Add(new("Tint", TemplateValue.Of(new Color(1f, 0f, 0f, 1f))));
        widget.Fields.Add(new("_hidden", TemplateValue.Of(42)));
        widget.Fields.Add(new("Bogus", TemplateValue.Of(1)));
        root.Components.Add(widget);
        root.Components.Add(new TemplateComponent("NoSuchComponent"));
        graph.Nodes.Add(root);
        var child = new TemplateNode("Icon", 0) { Layer = 5 };
        var childWidget = new TemplateComponent("Widget");
        childWidget.Fields.Add(new("Label", TemplateValue.Of("child")));
        childWidget.Fields.Add(new("Count", TemplateValue.Of("not a number")));
        child.Components.Add(childWidget);
        graph.Nodes.Add(child);
        return graph;
    }

    public static byte[] Templates(bool rootActive = true)
    {
        var w = new BundleWriter(TemplateBundle);
        w.Add(TemplatePath, "Panel", AssetKind.Template, GraphCodec.Write(PanelGraph(rootActive)), deflate: true);
        w.Add(TextPath, "notes", AssetKind.Text, "hello notes, hello notes, hello notes"u8.ToArray(), deflate: true);
        return w.ToArray();
    }
}
