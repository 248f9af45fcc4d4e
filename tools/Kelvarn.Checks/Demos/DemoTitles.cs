using System.Globalization;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Checks;

/// <summary>
/// "demo titles": 50 crates on a ring, each with a head title (name, blood bar, icon), while the camera orbits;
/// one crate talks in a bubble with coloured text and damage, heal and dodge numbers rise over the crates. Crates are
/// no entities, so no script sees them: the demo composes the titles in C# as the sample scripts do in the game,
/// hands them their distance to the camera every frame and adds the numbers. "--titles-off" runs the same scene without the HUD. The orbit and the numbers go by frame
/// count, so two runs of the same length end on the same picture; after the run the demo prints where titles and
/// the newest number stand on the screen ("demo-titles points: x,y ...", from the bottom left) and how many quads
/// the titles' text draws its quads as ("demo-titles text: Q quads drawn as D": an outlined glyph's five as one).
/// </summary>
public static class DemoTitles
{
    public const int Crates = 50;
    private const float Ring = 7f;
    private const float TitleHeight = 1.3f;

    public static int Run(RaylibHostOptions options, bool titlesOff)
    {
        using var window = new RaylibHost(options);
        var (main, crates) = BuildStage();
        var driver = new GameObject("Titles Demo").AddComponent<Driver>();
        driver.Main = main;
        driver.Crates = crates;
        if (!titlesOff)
        {
            DemoResources.Start("demo-titles", () => _ = Compose(driver));
        }

        // The report comes after the last frame, before the window closes.
        var rc = window.Run(() =>
        {
            Console.WriteLine("demo-titles points: " + string.Join(" ", driver.ScreenPoints().Select(p =>
                string.Format(CultureInfo.InvariantCulture, "{0},{1}", (int)p.x, (int)p.y))));
            if (!titlesOff)
            {
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "demo-titles drawn: {0} titles, {1} bubbles, {2} numbers",
                    HUDTitleRender.Instance.m_HudTitles.Count, HUDTalkRender.Instance.m_TalkList.Count, HUDNumberRender.Instance.LiveCount));
                var text = new[] { HUDTitleRender.Instance.m_StaticBatcher, HUDTitleRender.Instance.m_DynamicBatcher }
                    .Select(b => b.m_MeshRender.m_curFontMesh).Where(m => m != null).ToArray();
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "demo-titles text: {0} quads drawn as {1}",
                    text.Sum(m => m!.DrawnSprites), text.Sum(m => m!.DrawCount)));
            }
        });
        return rc;
    }

    private static (Camera Main, Transform[] Crates) BuildStage()
    {
        var camGo = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        var main = camGo.AddComponent<Camera>();
        main.BackgroundColor = new Color(0.12f, 0.14f, 0.2f, 1f);
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();
        var lit = Shader.Find("Kelvarn/Lit")!;
        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = DemoMeshes.Ground(40f, 8);
        var groundMat = new Material(lit) { Name = "ground" };
        groundMat.SetColor("_Color", new Color(0.28f, 0.34f, 0.28f, 1f));
        ground.AddComponent<MeshRenderer>().SharedMaterial = groundMat;

        var box = DemoMeshes.Box("crate");
        var crates = new Transform[Crates];
        for (var i = 0; i < Crates; i++)
        {
            var go = new GameObject("Crate " + i);
            // Two rings, so titles overlap and far ones must lie behind near ones.
            var a = i * MathF.PI * 2f / 25f;
            var r = i < 25 ? Ring : Ring * 0.55f;
            go.Transform.Position = new Vector3(MathF.Cos(a) * r, 0.4f, MathF.Sin(a) * r);
            go.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
            go.AddComponent<MeshFilter>().SharedMesh = box;
            var mat = new Material(lit) { Name = "crate" };
            mat.SetColor("_Color", new Color(0.55f + 0.4f * (i % 3) / 2f, 0.45f, 0.3f + 0.05f * (i % 5), 1f));
            go.AddComponent<MeshRenderer>().SharedMaterial = mat;
            crates[i] = go.Transform;
        }

        var ui = new GameObject("UICamera").AddComponent<Camera>();
        ui.Orthographic = true;
        ui.OrthographicSize = 1f;
        ui.Depth = 10f;
        ui.ClearFlags = CameraClearFlags.Depth;
        ui.CullingMask = 0;
        GlobalContext.mUiCamera = ui;
        GlobalContext.hudTitleRender = HUDTitleRender.Instance;
        GlobalContext.hudTalkRender = HUDTalkRender.Instance;
        GlobalContext.hudNumberRender = HUDNumberRender.Instance;
        return (main, crates);
    }

    // What the scripts do at start: shaders, atlases, the HUD font and styles, then one title per crate.
    private static async Task Compose(Driver driver)
    {
        var settings = HudSetting.Instance;
        foreach (var name in new[] { CAtlasMng.BlitShaderName, CAtlasMng.BlitRectShaderName, HUDMesh.SpriteShader, HUDMesh.FontShader })
        {
            settings.RegShader(Shader.Find(name));
        }

        var mng = CAtlasMng.Instance;
        mng.InitRenderTexture();
        await mng.LoadAltasData();
        var font = new GameObject("AllFont").AddComponent<UIFont>();
        font.dynamicFont = Font.Default;
        font.dynamicFontSize = 18;
        font.material = new Material(settings.GetHudShader(HUDMesh.FontShader)!);
        settings.HudFonts = [font];
        settings.TitleSets = Enumerable.Range(0, 11).Select(t => Style(t == (int)HUDTitleType.PlayerName ? new Color(0.5f, 0.9f, 1f, 1f) : new Color(1f, 0.95f, 0.8f, 1f))).ToArray();
        settings.TalkTitle = [Style(new Color(0.15f, 0.12f, 0.1f, 1f), HudTitleAttribute.Effect.None)];
        settings.TalkBk = mng.GetSprite("bubble_frame")?.m_nNameID ?? 0;
        settings.NumberAttibute = Enumerable.Range(0, 8).Select(_ => new HudAnimAttibute
        {
            AlphaCurve = new HudCurve((0f, 1f), (1.2f, 1f), (2f, 0f)),
            ScaleCurve = new HudCurve((0f, 1.8f), (0.15f, 1f), (2f, 1f)),
            MoveCurve = new HudCurve((0f, 0f), (2f, 90f)),
            OffsetY = 10f,
            AlignType = HUDAlignType.align_center,
        }).ToArray();

        var numbers = HUDNumberRender.Instance;
        numbers.InitNumberSetting(8);
        await numbers.RegSpriteSetting((int)DamageType.HURT, "", "num_red_", 1, "", 0);
        await numbers.RegSpriteSetting((int)DamageType.CURE, "", "num_green_", 1, "", 0);
        await numbers.RegSpriteSetting((int)DamageType.DODGE, "num_dodge", "", 0, "num_back", -6);

        var icons = new int[4];
        for (var i = 0; i < icons.Length; i++)
        {
            icons[i] = await CAtlasMng.SpriteNameToID(HudIcon(i), DemoHud.IconSheet);
        }

        var bloodBg = mng.GetSprite("blood_bg")?.m_nNameID ?? 0;
        var bloodRed = mng.GetSprite("blood_red")?.m_nNameID ?? 0;
        var titles = HUDTitleRender.Instance;
        for (var i = 0; i < driver.Crates.Length; i++)
        {
            HudTargets.Bind(i + 1, new TransformHudTarget(driver.Crates[i]));
            var title = titles.RegisterTitle(i + 1, TitleHeight, false, null)!;
            title.Rebuild(2);
            var nameLine = new LineTable();
            var start = title.m_aSprite.Count;
            await title.PushTitleCore("[4#" + icons[i % icons.Length] + ";16;16] " + (i % 2 == 0 ? "Wolf " : "[ffd040]Lv" + (10 + i) + "[-] Scout ") + (i + 1),
                i % 2 == 0 ? (int)HUDTitleType.MonsterName : (int)HUDTitleType.PlayerName, font, 18, null, nameLine, 0f);
            var width = nameLine.Get("Width", 0f);
            title.Offset(start, title.m_aSprite.Count, -(int)width / 2, 14f);
            title.PushSliceSprite(bloodBg, 64, 10, -32f, 0f, 1f);
            title.PushSliceSprite(bloodRed, 62, 8, -31f, 1f, 0.25f + 0.75f * ((i * 37) % 100) / 100f);
        }

        driver.Ready = true;
    }

    private static string HudIcon(int i) => "icon_" + (i * 5).ToString("00", CultureInfo.InvariantCulture);

    private static HudTitleAttribute Style(Color color, HudTitleAttribute.Effect effect = HudTitleAttribute.Effect.Outline) => new()
    {
        Style = effect,
        clrShadow = new Color32(0, 0, 0, 200),
        OffsetX = 1,
        OffsetY = 1,
        clrLeftUp = color,
        clrLeftDown = color,
        clrRightUp = color,
        clrRightDown = color,
        CharGap = 1,
        Height = 18,
        AlignType = HUDAlignType.align_center,
    };

    /// <summary>The line record the layout writes, as a script table.</summary>
    private sealed class LineTable : IHudTable
    {
        private readonly Dictionary<string, object?> _values = new();

        public T Get<T>(string key, T defaultValue = default!) =>
            _values.TryGetValue(key, out var v) && v is not null ? (T)Convert.ChangeType(v, typeof(T), CultureInfo.InvariantCulture) : defaultValue;

        public void Set(string key, object? value) => _values[key] = value;
    }

    /// <summary>Orbits the camera and plays the scripts' per-frame part: title distances, the bubble and the numbers.</summary>
    internal sealed class Driver : Behaviour
    {
        public Camera Main = null!;
        public Transform[] Crates = [];
        public bool Ready;
        private int _frame;
        private Vector3 _lastNumberAt;
        private float _nextBubble;

        protected override void OnFrame()
        {
            _frame++;
            var a = _frame * 0.012f;
            Main.Transform.Position = new Vector3(MathF.Sin(a) * 13f, 5.5f, -MathF.Cos(a) * 13f);
            Main.Transform.LookAt(new Vector3(0f, 0.8f, 0f));
            var number = _frame % 8 == 0 ? _frame / 8 : -1;
            if (number >= 0)
            {
                _lastNumberAt = Crates[(number * 7) % Crates.Length].Position + new Vector3(0f, TitleHeight + 0.4f, 0f);
            }

            if (!Ready)
            {
                return;
            }

            var titles = HUDTitleRender.Instance;
            foreach (var title in titles.m_HudTitles.Values)
            {
                if (HudTargets.Bound(title.EntityId) is { } target)
                {
                    title.m_fDistToCamera = target.distToCamera;
                }
            }

            // A bubble stays 5 s; a second after it went the crate talks again.
            if (HUDTalkRender.Instance.m_TalkList.Count == 0 && Time.FrameTime >= _nextBubble)
            {
                _nextBubble = Time.FrameTime + 6f;
                HUDTalkRender.Instance.ShowTalk(1, Crates[0], "[ff3020]Watch out![-] Wolves [40a0ff]behind[-] you", 0.9f, 5f, 0, 0);
            }

            if (number >= 0)
            {
                var n = number;
                var kind = n % 3;
                var type = kind == 0 ? DamageType.HURT : kind == 1 ? DamageType.CURE : DamageType.DODGE;
                HUDNumberRender.Instance.AddHudNumber(_lastNumberAt, type, kind == 0 ? -(120 + n * 13 % 900) : 35 + n % 60, true, type == DamageType.CURE, type != DamageType.CURE);
            }
        }

        protected override void OnLateFrame() => GlobalContext.UpdateHud();

        /// <summary>Title centres of the crates nearest the camera and the newest number, in screen pixels.</summary>
        public IEnumerable<Vector3> ScreenPoints()
        {
            var camera = Main.Transform.Position;
            foreach (var crate in Crates.OrderBy(c => Vector3.Distance(c.Position, camera)).Take(3))
            {
                var p = Main.WorldToScreenPoint(crate.Position + new Vector3(0f, TitleHeight, 0f));
                yield return new Vector3(p.x, p.y + 12f, 0f);
            }

            var at = _frame >= 8 ? _lastNumberAt : Crates[0].Position;
            yield return Main.WorldToScreenPoint(at) + new Vector3(0f, 30f, 0f);
        }
    }
}
