/*
 * Covers three small widgets: a text that grows when it overflows, an outline that packs its
 * settings into vertex data, and an image that reports its life cycle to script callbacks. Most
 * tests place the widget in a scene, then build its mesh or switch its object on and off and
 * inspect the result. The platform test needs its own world, because the outcome depends on the
 * configured platform id.
 */
using Kelvarn.Client.Tests.Platform;
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Hud.Widgets;

[Collection("Engine")]
public class SmallWidgetTests
{
    /// <summary>
    /// Best fit is on from the start, since the growing tests check whether the widget switches it
    /// off.
    /// </summary>
    private static KvText GrowingText(WidgetScene scene, string content, Vector2 size)
    {
        var text = scene.Element("text", size, Vector2.Zero).GameObject.AddComponent<KvText>();
        text.FontSize = 24;
        text.ResizeTextForBestFit = true;
        text.Content = content;
        return text;
    }

    [Fact]
    public void A_text_that_fits_gets_no_fitter()
    {
        using var scene = new WidgetScene();
        var text = GrowingText(scene, "short", new Vector2(400f, 100f));

        text.GetMesh();
        scene.Host.RunFrames(3);

        Assert.Null(text.GameObject.GetComponent<ContentSizeFitter>());
        Assert.False(text.isAddContentSizeFitter);
        Assert.True(text.ResizeTextForBestFit);
    }

    /// <summary>
    /// Forty-eight words can't fit into 200 by 30, so the height has to grow.
    /// </summary>
    [Fact]
    public void An_overflowing_text_grows_to_its_preferred_height_with_one_fitter_and_best_fit_switched_off_once()
    {
        using var scene = new WidgetScene();
        var text = GrowingText(scene, string.Join(" ", Enumerable.Repeat("many words that wrap", 12)), new Vector2(200f, 30f));

        // Mesh builds and frames alternate, giving layout time to apply the new height. Going
        // round four times also shows that repeated builds add no second fitter.
        for (var i = 0; i < 4; i++)
        {
            text.GetMesh();
            scene.Host.Step();
        }
        // Turn best fit back on by hand; one more build must not switch it off again.
        text.ResizeTextForBestFit = true;
        text.GetMesh();
        scene.Host.RunFrames(2);

        var fitter = Assert.Single(text.GameObject.GetComponents<ContentSizeFitter>());
        Assert.Equal(FitMode.PreferredSize, fitter.VerticalFit);
        Assert.True(text.isAddContentSizeFitter && text.isResizeTextForBestFit);
        // Switched off once: set again later, it stays on.
        Assert.True(text.ResizeTextForBestFit);
        Assert.Equal(text.PreferredHeight, text.RectTransform.Rect.height, 2);
        Assert.True(text.RectTransform.Rect.height > 30f);
    }

    /// <summary>
    /// Only the width depends on the id: 30 becomes 35.4 for "20" and stays 30 for "1", while the
    /// height is 40 in both.
    /// </summary>
    [Theory]
    [InlineData("20", 35.4f)]
    [InlineData("1", 30f)]
    public void On_the_pc_platform_a_narrow_text_is_widened_at_start(string platformId, float width)
    {
        using var w = new PlatformWorld("{\"channelKey\":\"publish\",\"platformId\":\"" + platformId + "\",\"serverKey\":\"http://127.0.0.1:1/\"}");
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject("text");
        go.Transform.SetParent(canvas.Transform, false);
        RectTransform.Of(go).Size = new Vector2(30f, 40f);
        var text = go.AddComponent<KvText>();
        text.FontSize = 20;

        // The widening happens at start, so frames must run before the size is read.
        w.Fx.Host.RunFrames(2);

        Assert.Equal(width, text.RectTransform.Rect.width, 3);
        Assert.Equal(40f, text.RectTransform.Rect.height, 3);
    }

    [Fact]
    public void The_outline_writes_its_colour_width_and_each_glyphs_texture_rectangle_into_every_vertex()
    {
        using var scene = new WidgetScene();
        var text = GrowingText(scene, "abc", new Vector2(400f, 100f));
        text.ResizeTextForBestFit = false;
        var outline = text.GameObject.AddComponent<ShaderOutline>();
        outline.effectColor = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        outline.outlineSize = 2.5f;

        var stream = new List<UIVertex>();
        text.GetMesh().GetUIVertexStream(stream);

        // The stream lists triangle corners, not shared vertices: three glyphs of two triangles
        // give 3 * 6 = 18.
        Assert.Equal(18, stream.Count);
        for (var q = 0; q < 3; q++)
        {
            var glyph = stream.GetRange(6 * q, 6);
            var xs = glyph.Select(v => v.Uv0.x).ToArray();
            var ys = glyph.Select(v => v.Uv0.y).ToArray();
            // The tangent carries the glyph's texture bounds as smallest u, smallest v, largest u,
            // largest v, the same for all six corners.
            var expected = new Vector4(xs.Min(), ys.Min(), xs.Max(), ys.Max());
            Assert.All(glyph, v =>
            {
                // The normal holds red, green and blue only; the alpha of 0.5 has no place in it.
                Assert.Equal(new Vector3(0.2f, 0.4f, 0.6f), v.Normal);
                Assert.Equal(new Vector4(2.5f, 2.5f, 0f, 0f), v.Uv1);
                Assert.Equal(expected, v.Tangent);
            });
        }
    }

    [Fact]
    public void The_outline_leaves_an_incomplete_last_quad_and_does_nothing_while_disabled()
    {
        using var scene = new WidgetScene();
        var outline = scene.Element("o", new Vector2(10f, 10f), Vector2.Zero).GameObject.AddComponent<ShaderOutline>();
        var vh = new VertexHelper();
        // Vertices 0 to 3 make a whole quad and 4 to 6 a lone triangle, so the stream has 6 + 3 =
        // 9 entries. Vertices 7 and 8 belong to no triangle and don't appear in it.
        for (var i = 0; i < 9; i++)
        {
            vh.AddVert(new Vector3(i, 0f, 0f), new Color32(255, 255, 255, 255), new Vector2(i * 0.1f, 0f));
        }
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
        vh.AddTriangle(4, 5, 6);

        outline.ModifyMesh(vh);

        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        Assert.Equal(9, stream.Count);
        // The outline size was never set, so the ones show its default of 1.
        Assert.All(stream.Take(6), v => Assert.Equal(new Vector4(1f, 1f, 0f, 0f), v.Uv1));
        Assert.All(stream.Skip(6), v => Assert.Equal(Vector4.Zero, v.Uv1));

        outline.Enabled = false;
        var untouched = new VertexHelper();
        untouched.AddVert(Vector3.Zero, new Color32(1, 2, 3, 4), Vector2.Zero);
        outline.ModifyMesh(untouched);
        var v0 = default(UIVertex);
        untouched.PopulateUIVertex(ref v0, 0);
        Assert.Equal(Vector4.Zero, v0.Uv1);
        Assert.Equal(1, untouched.CurrentVertCount);
    }

    [Fact]
    public void The_effect_image_tells_the_scripts_of_enable_disable_switch_and_destroy_and_then_nothing_more()
    {
        using var scene = new WidgetScene();
        var go = scene.Element("effect", new Vector2(64f, 64f), Vector2.Zero).GameObject;
        // Adding the component to an inactive object leaves time to set the callbacks before the
        // first enable, which would otherwise go unheard.
        go.SetActive(false);
        var image = go.AddComponent<EffectRawImage>();
        var calls = new List<string>();
        image.OnEnableFunc = () => calls.Add("enable");
        image.OnDisableFunc = () => calls.Add("disable");
        image.OnDestroyFunc = () => calls.Add("destroy");

        go.SetActive(true);
        // These three assignments add a single "destroy" between them: the id starts a new effect
        // once, and setting 5 again reports nothing.
        image.EffectId = 0;
        image.EffectId = 5;
        image.EffectId = 5;
        go.SetActive(false);
        go.SetActive(true);
        // Destroying the active object reports disable first and destroy last; after that the
        // image drops its callbacks, as the null checks below show.
        EngineObject.DestroyImmediate(go);

        Assert.Equal(new[] { "enable", "destroy", "disable", "enable", "disable", "destroy" }, calls);
        Assert.Equal(5, image.EffectId);
        Assert.Null(image.OnEnableFunc);
        Assert.Null(image.OnDisableFunc);
        Assert.Null(image.OnDestroyFunc);
    }

    /// <summary>
    /// The exception must end up in the engine log instead of escaping from SetActive or leaving
    /// the image disabled.
    /// </summary>
    [Fact]
    public void A_failing_script_callback_is_logged_and_the_image_still_enables()
    {
        using var scene = new WidgetScene();
        var go = scene.Element("effect", new Vector2(64f, 64f), Vector2.Zero).GameObject;
        go.SetActive(false);
        var image = go.AddComponent<EffectRawImage>();
        image.OnEnableFunc = () => throw new InvalidOperationException("script error");
        var errors = new List<string>();
        void OnLog(string text, string stack, LogType type)
        {
            if (type is LogType.Exception or LogType.Error)
            {
                errors.Add(text);
            }
        }
        EngineLog.MessageLogged += OnLog;
        try
        {
            go.SetActive(true);
        }
        finally
        {
            // The log event is static, so a handler left on it would outlive this test and collect
            // messages from others.
            EngineLog.MessageLogged -= OnLog;
        }

        Assert.Contains(errors, e => e.Contains("script error", StringComparison.Ordinal));
        Assert.True(image.IsActiveAndEnabled);
    }
}
