/*
 * Fixes who owns what after materials are copied or assigned. CopyPropertiesFrom must leave the
 * target with exactly the source's values, keywords and queue, yet sharing no property objects
 * with it. SetMaterials must keep the renderer's array when nothing differs and otherwise replace
 * it without altering the old one.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Content;

public class MaterialCopyTests
{
    [Fact]
    public void A_copy_takes_the_values_keeps_none_of_the_source_s_properties_and_follows_it_again_when_copied_again()
    {
        using var host = new HeadlessHost();
        var source = new Material("Unlit/Color") { RenderQueue = 3000 };
        source.SetColor("_Color", new Color(1f, 0f, 0f, 1f));
        source.SetFloat("_Cutoff", 0.5f);
        source.EnableKeyword("FLASH");
        // The target starts as a copy and is then made to differ in colour, cutoff and keyword, so
        // that the copy back has something to restore.
        var target = new Material(source);
        target.SetColor("_Color", new Color(0f, 1f, 0f, 1f));
        target.SetFloat("_Cutoff", 0.1f);
        target.DisableKeyword("FLASH");

        target.CopyPropertiesFrom(source);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), target.GetColor("_Color"));
        Assert.Equal(0.5f, target.GetFloat("_Cutoff"));
        Assert.Equal(new[] { "FLASH" }, target.ShaderKeywords);
        Assert.Equal(3000, target.RenderQueue);
        // A shared property object would let a later SetFloat on the source show through in the
        // target.
        Assert.DoesNotContain(target.Properties, p => source.Properties.Contains(p));

        // The source changed afterwards: the copy keeps what it took until it copies again.
        source.SetFloat("_Cutoff", 0.9f);
        Assert.Equal(0.5f, target.GetFloat("_Cutoff"));
        target.CopyPropertiesFrom(source);
        Assert.Equal(0.9f, target.GetFloat("_Cutoff"));

        // Other names: the copy ends with exactly the source's.
        var other = new Material("Unlit/Color");
        other.SetVector("_Tiling", new Vector4(2f, 2f, 0f, 0f));
        // The target's _Color, _Cutoff and FLASH have no counterpart in the other material and
        // must disappear, so a copy replaces instead of merging.
        target.CopyPropertiesFrom(other);
        Assert.Equal(new[] { "_Tiling" }, target.Properties.Select(p => p.Name));
        Assert.Empty(target.ShaderKeywords);

        // Copying from itself changes nothing.
        source.CopyPropertiesFrom(source);
        Assert.Equal(0.9f, source.GetFloat("_Cutoff"));
        Assert.Equal(new[] { "FLASH" }, source.ShaderKeywords);
    }

    [Fact]
    public void Setting_a_renderer_s_materials_from_a_list_keeps_its_array_only_for_the_very_same_materials()
    {
        using var host = new HeadlessHost();
        var renderer = new GameObject("r").AddComponent<MeshRenderer>();
        var a = new Material("Unlit/Color");
        var b = new Material("Unlit/Color");
        renderer.SharedMaterials = [a, b];

        var list = new List<Material?> { a, b };
        renderer.SetMaterials(list);
        var held = renderer.SharedMaterials;
        Assert.Equal(new[] { a, b }, held);
        // Set from shared materials, the renderer now holds them as its own: reading does not copy them.
        Assert.Same(held, renderer.Materials);

        renderer.SetMaterials(list);
        Assert.Same(held, renderer.SharedMaterials);

        // One differing slot is enough for a new array; the one handed out earlier still reads a,
        // b.
        list[1] = a;
        renderer.SetMaterials(list);
        Assert.Equal(new[] { a, a }, renderer.SharedMaterials);
        Assert.Equal(new[] { a, b }, held);
    }
}
