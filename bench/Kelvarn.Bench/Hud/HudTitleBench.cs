/*
 * Measures the HUD step for head titles and damage numbers inside a small scene built on a
 * headless host. Setup registers shaders, font, styles and sprites, creates the cameras, then
 * binds the targets with their titles, adds the numbers and warms everything with 50 frames. The
 * benchmarks share MoveScene, which moves the camera and some targets and writes each title's
 * camera distance; they differ in whether the host steps and whether the HUD is updated. The HUD
 * singletons reached through GlobalContext must be assigned before the first Frame.
 */
using BenchmarkDotNet.Attributes;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Bench.Hud;

/// <summary>
/// The late HUD step with 200 head titles (a name line, an icon and a blood bar each) over moving targets under an
/// orbiting camera, and 100 live damage numbers, once warmed. <see cref="EngineFrame"/> is the engine frame alone,
/// so the HUD's share is the difference; <see cref="HudStepOnly"/> is the HUD step without an engine frame. The draw
/// calls of the two command buffers are printed at set-up.
/// </summary>
[MemoryDiagnoser]
public class HudTitleBench
{
    private const int Titles = 200;
    private const int Numbers = 100;

    private HeadlessHost? _host;
    private Camera? _main;
    private readonly List<(Transform Target, HUDTitleInfo Title)> _titles = new();
    /// <summary>
    /// Advanced by MoveScene alone, so the benchmarks share one counter for the orbit and for
    /// choosing who walks.
    /// </summary>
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
        setting.TitleSets = Enumerable.Range(0, 11).Select(_ => new HudTitleAttribute { CharGap = 1, Height = 18, Style = HudTitleAttribute.Effect.Shadow, OffsetX = 1, OffsetY = 1 }).ToArray();
        setting.NumberAttibute = Enumerable.Range(0, 8).Select(_ => new HudAnimAttibute
        {
            AlphaCurve = new HudCurve((0f, 1f), (1000f, 0f)),
            MoveCurve = new HudCurve((0f, 0f), (1000f, 9000f)),
            AlignType = HUDAlignType.align_center,
        }).ToArray();
        var mng = CAtlasMng.Instance;
        Sprite(mng, 1, "bar", 1, new Rect(0f, 0f, 64f, 10f), new Rect(4f, 2f, 56f, 6f));
        Sprite(mng, 2, "icon", 2, new Rect(0f, 0f, 16f, 16f), new Rect(0f, 0f, 16f, 16f));
        // Digit sprites take ids 3 to 12, each 14 wide on atlas 3: digit 4 gets id 7 at x = 56.
        // The m_NumberID table filled below relies on the same offset of 3.
        for (var d = 0; d < 10; d++)
        {
            Sprite(mng, 3 + d, "num_" + d, 3, new Rect(d * 14f, 0f, 14f, 20f), new Rect(d * 14f, 0f, 14f, 20f));
        }

        _main = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var ui = new GameObject("UICamera").AddComponent<Camera>();
        ui.Orthographic = true;
        ui.OrthographicSize = 1f;
        GlobalContext.mUiCamera = ui;
        GlobalContext.hudTitleRender = HUDTitleRender.Instance;
        GlobalContext.hudNumberRender = HUDNumberRender.Instance;

        var titles = HUDTitleRender.Instance;
        for (var i = 0; i < Titles; i++)
        {
            var target = new GameObject("t" + i).Transform;
            // Rows of 20, using integer division for the row: i = 45 gives x = 5 - 10 = -5 and z =
            // 2 * 2 + 5 = 9.
            target.Position = new Vector3(i % 20 - 10f, 0f, i / 20 * 2f + 5f);
            // Target and title are tied by the same id, i + 1, so the two calls must keep using
            // equal values.
            HudTargets.Bind(i + 1, new TransformHudTarget(target));
            var title = titles.RegisterTitle(i + 1, 1.5f, i == 0, null)!;
            // Waiting blocks until the text has been pushed, so the bar follows it and no title is
            // still pending when the warm-up starts.
            title.PushTitleCore("[4#2] Name " + i, (int)HUDTitleType.MonsterName, font, 18, null, null, 0f).Wait();
            title.PushSliceSprite(1, 64, 10, -32f, 0f, 0.5f);
            _titles.Add((target, title));
        }

        var numbers = HUDNumberRender.Instance;
        numbers.InitNumberSetting(8);
        var set = new HUDSprtieSetting();
        for (var d = 0; d < 10; d++)
        {
            set.m_NumberID[d] = 3 + d;
        }

        numbers.m_Settings![(int)DamageType.HURT] = set;
        // The largest float as duration keeps the numbers alive through a long run, so the load
        // stays the same.
        numbers.m_fDurationTime = float.MaxValue;
        for (var i = 0; i < Numbers; i++)
        {
            // Positions form rows of 10 and values differ: i = 37 lands at (2, 1, 8) and shows
            // 1000 + 37 * 37 = 2369.
            numbers.AddHudNumber(new Vector3(i % 10 - 5f, 1f, i / 10 + 5f), DamageType.HURT, 1000 + i * 37, false, false, false);
        }

        // Fifty frames let each target walk five times, as a target's turn comes once in ten
        // frames.
        for (var i = 0; i < 50; i++)
        {
            Frame();
        }

        Console.WriteLine("// hud draw calls: titles " + DrawCalls(titles.GetCmdBuffer()) + ", numbers " + DrawCalls(numbers.GetCmdBuffer())
            + "; static titles " + titles.m_StaticBatcher.Count + ", dynamic " + titles.m_DynamicBatcher.Count);
    }

    /// <summary>
    /// Estimates the count from the recorded size at 64 bytes a draw, with integer division: 640
    /// bytes gives 10. A missing buffer counts as zero.
    /// </summary>
    private static int DrawCalls(CommandBuffer? buffer) => buffer == null ? 0 : buffer.SizeInBytes / 64;

    private static void Sprite(CAtlasMng mng, int id, string name, int atlas, Rect outer, Rect inner) =>
        mng.RegSprite(new UISpriteInfo { name = name, m_nNameID = id, m_nAtlasID = atlas, outer = outer, inner = inner });

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    /// <summary>One frame: the camera orbits, a tenth of the targets walk, the scripts hand over distances, the HUD step.</summary>
    [Benchmark]
    public int Frame()
    {
        // The scene moves first, so the HUD step works from this frame's positions and distances.
        StepScene();
        GlobalContext.UpdateHud();
        return HUDNumberRender.Instance.m_MeshRender.ValidList.Count;
    }

    [Benchmark(Baseline = true)]
    public int EngineFrame()
    {
        StepScene();
        return _frame;
    }

    /// <summary>The HUD step alone, the clock held: titles re-placed under the moving camera, numbers still.</summary>
    [Benchmark]
    public int HudStepOnly()
    {
        MoveScene();
        GlobalContext.UpdateHud();
        return _frame;
    }

    private void StepScene()
    {
        MoveScene();
        _host!.Step(1f / 60f);
    }

    private void MoveScene()
    {
        _frame++;
        var a = _frame * 0.01f;
        // The camera circles the origin at radius 15 and height 6, starting from (0, 6, -15). At
        // 0.01 radians a frame, one turn takes about 628 frames.
        _main!.Transform.Position = new Vector3(MathF.Sin(a) * 15f, 6f, -MathF.Cos(a) * 15f);
        _main.Transform.LookAt(new Vector3(0f, 0f, 15f));
        var camera = _main.Transform.Position;
        for (var i = 0; i < _titles.Count; i++)
        {
            var (target, title) = _titles[i];
            // Picks the targets whose index ends in the same digit as the frame number: frame 13
            // moves 3, 13, 23 and so on up to 193, 20 in all.
            if (i % 10 == _frame % 10)
            {
                target.Position += new Vector3(0.01f, 0f, 0f);
            }

            // Taken after both the camera and the target have moved, otherwise the distance would
            // lag a frame behind.
            title.m_fDistToCamera = Vector3.Distance(camera, target.Position);
        }
    }
}
