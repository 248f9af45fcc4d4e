/*
 * Measures how the HUD step grows with the number of head titles, with a still or a moving camera.
 * Setup builds the host, shaders, font, sprites and cameras, registers one title per bound target
 * and runs 30 warm-up frames. Frame optionally moves the camera, walks a tenth of the targets,
 * refreshes each title's distance and then updates the HUD. Unlike a full engine frame, it does
 * not step the host, so its time is scene movement plus the HUD.
 */
using BenchmarkDotNet.Attributes;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Bench.Hud;

/// <summary>
/// The late HUD step over many head titles (an icon, an outlined name and two blood bars each: 9 + 5 quads a glyph),
/// with a tenth of the targets walking each frame, under a still or an orbiting main camera. The scripts' distances
/// are handed over every frame, as the sample scripts do.
/// </summary>
[MemoryDiagnoser]
public class HudTitleScaleBench
{
    /// <summary>
    /// BenchmarkDotNet combines these four sizes with both camera modes, giving eight cases, and
    /// runs Setup for each.
    /// </summary>
    [Params(100, 600, 2000, 5000)]
    public int Titles { get; set; }

    [Params(false, true)]
    public bool CameraMoves { get; set; }

    private HeadlessHost? _host;
    private Camera? _main;
    private readonly List<(Transform Target, HUDTitleInfo Title)> _titles = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Step(0f);
        var setting = HudSetting.Instance;
        setting.RegShader(new Shader(HUDMesh.SpriteShader));
        setting.RegShader(new Shader(HUDMesh.FontShader));
        var font = new GameObject("AllFont").AddComponent<UIFont>();
        font.mDynamicFont = Font.Builtin;
        font.mDynamicFontSize = 18;
        setting.HudFonts = [font];
        setting.TitleSets = Enumerable.Range(0, 11).Select(_ => new HudTitleAttribute { CharGap = 1, Height = 18, Style = HudTitleAttribute.Effect.Outline, OffsetX = 1, OffsetY = 1 }).ToArray();
        var mng = CAtlasMng.Instance;
        mng.RegSprite(new UISpriteInfo { name = "bar", m_nNameID = 1, m_nAtlasID = 1, outer = new Rect(0f, 0f, 64f, 10f), inner = new Rect(4f, 2f, 56f, 6f) });
        mng.RegSprite(new UISpriteInfo { name = "icon", m_nNameID = 2, m_nAtlasID = 2, outer = new Rect(0f, 0f, 16f, 16f), inner = new Rect(0f, 0f, 16f, 16f) });

        _main = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // Placed here because Frame leaves the camera alone when CameraMoves is false. The
        // position equals the orbit's point at angle zero.
        _main.Transform.Position = new Vector3(0f, 6f, -15f);
        _main.Transform.LookAt(new Vector3(0f, 0f, 15f));
        var ui = new GameObject("UICamera").AddComponent<Camera>();
        ui.Orthographic = true;
        ui.OrthographicSize = 1f;
        GlobalContext.mUiCamera = ui;
        GlobalContext.hudTitleRender = HUDTitleRender.Instance;

        var titles = HUDTitleRender.Instance;
        for (var i = 0; i < Titles; i++)
        {
            var target = new GameObject("t" + i).Transform;
            // Rows of 50, with integer division for the row: i = 120 gives x = 20 - 25 = -5 and z
            // = 2 * 1.5 + 5 = 8.
            target.Position = new Vector3(i % 50 - 25f, 0f, i / 50 * 1.5f + 5f);
            HudTargets.Bind(i + 1, new TransformHudTarget(target));
            var title = titles.RegisterTitle(i + 1, 1.5f, i == 0, null)!;
            title.PushTitleCore("[4#2] Name " + i, (int)HUDTitleType.MonsterName, font, 18, null, null, 0f).Wait();
            title.PushSliceSprite(1, 64, 10, -32f, 0f, 1f);
            // The second bar is 62 by 8 at (-31, 1), one unit inside the first, which is 64 by 10
            // at (-32, 0).
            title.PushSliceSprite(1, 62, 8, -31f, 1f, 0.5f);
            _titles.Add((target, title));
        }

        for (var i = 0; i < 30; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The titles live in a shared renderer, so they are cleared while the host still exists.
        HUDTitleRender.Instance.Clear();
        _host?.Dispose();
    }

    /// <summary>One HUD step after the scene moved.</summary>
    [Benchmark]
    public int Frame()
    {
        _frame++;
        if (CameraMoves)
        {
            var a = _frame * 0.01f;
            _main!.Transform.Position = new Vector3(MathF.Sin(a) * 15f, 6f, -MathF.Cos(a) * 15f);
            _main.Transform.LookAt(new Vector3(0f, 0f, 15f));
        }

        var camera = _main!.Transform.Position;
        for (var i = 0; i < _titles.Count; i++)
        {
            var (target, title) = _titles[i];
            // One index in ten walks each frame, in turn, so with 600 titles 60 targets change and
            // 540 stay put.
            if (i % 10 == _frame % 10)
            {
                target.Position += new Vector3(0.001f, 0f, 0f);
            }

            // Refreshed for titles that did not move too, since a moving camera changes their
            // distance as well.
            title.m_fDistToCamera = Vector3.Distance(camera, target.Position);
        }

        GlobalContext.UpdateHud();
        return _frame;
    }
}
