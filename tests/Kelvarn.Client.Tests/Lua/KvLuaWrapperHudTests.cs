/*
 * Drives the HUD commands of the script wrapper through a real Lua VM and checks the result on the
 * C# objects they change. Scripts get C# objects such as the font, a title or a quad as globals,
 * so a global must be set before the chunk that names it. The first and last tests run on a
 * HudSceneWorld and step frames before they look at drawn output; the offset test needs only a
 * bare title.
 */
using Kelvarn.Client.Tests.Hud.Titles;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn.Client.Tests.Lua;

/// <summary>
/// One xUnit collection keeps these classes from running in parallel, which matters because they
/// share singletons such as HUDTitleRender.Instance.
/// </summary>
[Collection("Engine")]
public sealed class KvLuaWrapperHudTests
{
    [Fact]
    public void A_script_title_and_its_numbers_appear_over_an_entity()
    {
        using var world = new HudSceneWorld();
        var numbers = HudNumberTests.Numbers();
        // Only id 7 gets a target, so RegisterHud(7, ...) returns a title while RegisterHud(8,
        // ...) returns nil.
        HudSceneWorld.Target(7, new Vector3(0f, 0f, 10f));
        using var vm = new LuaVm(KvLuaBindings.Binder);
        vm.SetGlobal("font", world.Font);
        var r = vm.Eval("""
            local W = Kelvarn.KvLuaWrapper
            local title = W.RegisterHud(7, 0.5, true, nil)
            title:PushTitleCore("hero", 1, font, 20, nil, nil, 0)
            W.RegisterHudNumber(0, 0, 10, 250, 6, 0)
            return title.EntityId, W.RegisterHud(8, 0, false, nil) == nil
            """);
        Assert.Equal(new object?[] { 7L, true }, r);
        Assert.Contains(HudNumberTests.Plus, numbers.m_ValidList!.m_aSprite.Select(q => q.SpriteID));
        vm.DoString("Kelvarn.KvLuaWrapper.RegisterHudNumber(0, 0, 10, 250, 1, 0)");
        Assert.Contains(HudNumberTests.Minus, numbers.m_ValidList!.m_aSprite.Select(q => q.SpriteID));
        world.Frame();
        Assert.NotEmpty(HUDTitleRender.Instance.GetTitle(7)!.m_aSprite);
        Assert.True(HudSceneWorld.DrawsOf(world.Ui) > 0);

        // With world.Main's object destroyed, a further number must leave LiveCount as it was, and
        // the calls must not raise a script error.
        int live = numbers.LiveCount;
        EngineObject.Destroy(world.Main.GameObject);
        world.Frame();
        vm.DoString("""
            local W = Kelvarn.KvLuaWrapper
            W.RegisterHudNumber(0, 0, 10, 5, 1, 0)
            W.ShowHudTitle(false)
            W.RemoveHud(7)
            """);
        Assert.Equal(live, numbers.LiveCount);
        Assert.Null(HUDTitleRender.Instance.GetTitle(7));
    }

    [Fact]
    public void HudSetOffset_moves_a_run_of_quads_each_lowered_by_half_its_height()
    {
        var title = new HUDTitleInfo();
        foreach (var h in new short[] { 10, 20, 30 })
        {
            title.m_aSprite.Add(new HUDVertex { height = h, Offset = new Vector2(1f, 1f) });
        }
        using var vm = new LuaVm(KvLuaBindings.Binder);
        vm.SetGlobal("title", title);
        // The range is zero-based and its end is exclusive: 1 to 3 moves quads 1 and 2. With
        // height 20, y becomes 1 + 2 - 10 = -7; with height 30, 1 + 2 - 15 = -12. The range 2 to 2
        // is empty, and 2 to 4 runs past the three quads, so it raises an error and leaves quad 2
        // unmoved.
        var r = vm.Eval("""
            local H = Kelvarn.KvLuaHelper
            H.HudSetOffset(title, 1, 3, 5, 2)
            H.HudSetOffset(title, 2, 2, 100, 100)
            return pcall(H.HudSetOffset, title, 2, 4, 1, 1)
            """);
        Assert.Equal(false, r[0]);
        Assert.Equal([new Vector2(1f, 1f), new Vector2(6f, -7f), new Vector2(6f, -12f)], title.m_aSprite.Select(q => q.Offset).ToArray());
    }

    [Fact]
    public async Task A_script_write_to_a_quad_of_a_still_title_rewrites_that_quad()
    {
        using var world = new HudSceneWorld();
        HudSceneWorld.Target(7, new Vector3(1f, 0.5f, 10f));
        var title = HUDTitleRender.Instance.RegisterTitle(7, 0f, false, null)!;
        await title.PushTitleCore("ab", 1, world.Font, 20, null, null, 0f);
        world.Frame();
        world.Frame();
        var quad = title.m_aSprite[1];
        var mesh = quad.hudMesh!;
        // Read after two frames, so the later difference counts just the quad rewritten for the
        // script's colour.
        var written = mesh.QuadsWritten;
        using var vm = new LuaVm(KvLuaBindings.Binder);
        vm.SetGlobal("quad", quad);
        vm.SetGlobal("colour", new Color32(10, 20, 30, 40));
        vm.DoString("quad.clrLU = colour");
        world.Frame();
        Assert.Equal(written + 1, mesh.QuadsWritten);
        // Each quad owns four colours in the buffer and clrLU is the second: index 2 would give 2
        // * 4 + 1 = 9.
        Assert.Equal(new Color32(10, 20, 30, 40), mesh.mCols.buffer![quad.m_hudVertexIndex * 4 + 1]);
    }
}
