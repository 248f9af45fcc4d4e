/*
 * Runs Lua scripts against the engine bindings inside a headless client and checks what a script
 * can reach, what it gets back and how it is told of a mistake. A table of scripts drives the
 * theory, one row for each kind of engine object; two further tests cover names that must stay out
 * of reach, and result counts with error positions. The tests build a LuaHostWorld, give it the
 * MAIN script, start it and then run their own chunks in its VM. Chunks share the VM's globals and
 * the scene, but not their locals, so the PRELUDE text is put in front of each one.
 */
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn.Client.Tests.Lua;

/// <summary>
/// Each engine and system kind through a script of a headless client: made or got, read, written, called, and its
/// callback where it has one; then a call with a wrong argument type, which must be a script error naming the member.
/// </summary>
[Collection("Engine")]
public sealed class EngineKindBindingTests
{
    /// <summary>
    /// Main script of the headless client. It replaces the onEvent hook with one that appends each
    /// event's id and first argument to the global table events, in order of arrival. The table is
    /// global so that a chunk run later in the same VM can read it, as the "script views" row does.
    /// The raw string has no line end of its own, hence the added one.
    /// </summary>
    private const string MAIN = """
        events = {}
        Kelvarn.KvLuaCore.onEvent = function(id, a) events[#events + 1] = { id = id, a = a } end
        """ + "\n";

    // Shared by every row: short names and a UI object under a canvas.
    private const string PRELUDE = """
        local E = Kelvarn.Engine
        local UI = E.UI
        local function ui(name, parent)
          local go = E.GameObject(name)
          E.RectTransform.Of(go)
          if parent then go.Transform:SetParent(parent.Transform, false) end
          return go
        end
        local root = ui("root")
        root:AddComponent(E.Canvas)
        """ + "\n";

    /// <summary>
    /// Columns are the kind, a script that must run to its end, a statement that must fail, and the
    /// member its error must quote. For a property the member is the property's name; for a
    /// constructor, as with ProfilerMarker, it is the full class name. Expected numbers follow from
    /// the script: in the layout row, padding 2, a first child of height 10 and spacing 4 put the
    /// second child at y = -16; in the layer mask row, 5 is binary 101, so layers 0 and 2 are in
    /// and 1 is out. Names created by PRELUDE, such as ui and root, can be used in both scripts.
    /// </summary>
    public static TheoryData<string, string, string, string> Kinds => new()
    {
        { "vectors", "local v = E.Vector3(1, 2, 3) v.y = 5 assert(v.y == 5) assert(E.Vector3.Distance(v, E.Vector3.Zero) > 5) assert(E.Vector2(3, 4).Magnitude == 5) assert(E.Vector4(1, 0, 0, 0).Magnitude == 1)",
            "E.Vector3.Distance('far', E.Vector3.One)", "Distance" },
        { "quaternions", "local q = E.Quaternion.Euler(0, 90, 0) q.w = q.w assert(math.abs(q.EulerAngles.y - 90) < 0.01) assert(E.Quaternion.Angle(q, E.Quaternion.Identity) > 89)",
            "E.Quaternion.AngleAxis('x', E.Vector3.Up)", "AngleAxis" },
        { "matrices", "local m = E.Matrix4x4.TRS(E.Vector3(1, 0, 0), E.Quaternion.Identity, E.Vector3.One) m.m00 = 2 assert(m:MultiplyPoint(E.Vector3(1, 0, 0)).x == 3) assert(not m.IsIdentity)",
            "E.Matrix4x4.Identity:MultiplyPoint('x')", "MultiplyPoint" },
        { "colours", "local c = E.Color(1, 0, 0, 1) c.g = 1 assert(E.Color.Lerp(c, E.Color.Black, 0.5).r == 0.5) local ok, parsed = E.Color.TryParseHtml('#00ff00') assert(ok and parsed.g == 1)",
            "E.Color.Lerp(1, 2, 0.5)", "Lerp" },
        { "rectangles", "local r = E.Rect(0, 0, 10, 10) r.width = 20 assert(r:Contains(E.Vector2(15, 5))) assert(r.Center.x == 10) assert(E.Rect.MinMaxRect(0, 0, 2, 2).width == 2)",
            "E.Rect(0, 0, 1, 1):Overlaps(3)", "Overlaps" },
        { "bounds", "local b = E.Bounds(E.Vector3.Zero, E.Vector3.One) b:Encapsulate(E.Vector3(2, 0, 0)) assert(b.Max.x == 2) assert(b:Contains(E.Vector3(1, 0, 0)))",
            "E.Bounds(E.Vector3.Zero, E.Vector3.One):Contains('x')", "Contains" },
        { "rays and planes", "local ray = E.Ray(E.Vector3(0, 5, 0), E.Vector3.Down) ray.origin = E.Vector3(0, 4, 0) local p = E.Plane(E.Vector3.Up, 0) local hit, enter = p:Raycast(ray) assert(hit and enter == 4) assert(ray:GetPoint(4).y == 0)",
            "E.Plane(E.Vector3.Up, 0):GetSide('x')", "GetSide" },
        { "layer masks", "local m = E.LayerMask(5) assert(m:Contains(0) and not m:Contains(1) and m:Contains(2)) assert(m.Value == 5)",
            "E.LayerMask(1):Contains('x')", "Contains" },
        { "scene objects and components", "local go = E.GameObject('a') go.Name = 'b' assert(go.Name == 'b') local cam = go:AddComponent(E.Camera) assert(go:GetComponent(E.Camera) == cam and cam.GameObject == go) assert(go:GetComponent('Kelvarn.Engine.Light') == nil) go:SetActive(false) assert(not go.ActiveSelf) assert(cam:GetComponent(E.Camera) == cam) E.Object.DestroyImmediate(go) assert(E.Object.IsNull(go) and E.Object.IsNull(nil))",
            "E.GameObject('c'):AddComponent(5)", "AddComponent" },
        { "transforms", "local a, b = E.GameObject('a'), E.GameObject('b') b.Transform:SetParent(a.Transform) b.Transform.LocalPosition = E.Vector3(1, 2, 3) a.Transform.Position = E.Vector3(1, 0, 0) assert(a.Transform.ChildCount == 1 and a.Transform:GetChild(0) == b.Transform) assert(b.Transform.Position.x == 2) assert(a.Transform:Find('b') == b.Transform)",
            "E.GameObject('c').Transform:SetParent('a')", "SetParent" },
        { "cameras", "local cam = E.GameObject('cam'):AddComponent(E.Camera) cam.FieldOfView = 50 cam.ClearFlags = 'Depth' assert(cam.FieldOfView == 50 and cam.ClearFlags == E.CameraClearFlags.Depth) local p = cam:WorldToScreenPoint(E.Vector3(0, 0, 10)) assert(p.z > 0)",
            "E.GameObject('cam'):AddComponent(E.Camera):WorldToScreenPoint('x')", "WorldToScreenPoint" },
        { "lights", "local l = E.GameObject('l'):AddComponent(E.Light) l.Type = 'Point' assert(l.Type == E.LightType.Point) l.Type = E.LightType.ToEnum(0) assert(l.Type == 0) l.Intensity = 2 assert(l.Intensity == 2)",
            "E.GameObject('l'):AddComponent(E.Light).Intensity = 'bright'", "Intensity" },
        { "materials", "local m = E.Material('Kelvarn/Unlit') m:SetFloat('_Cutoff', 0.5) assert(m:GetFloat('_Cutoff') == 0.5) m:SetColor('_Color', E.Color.Red) assert(m:GetColor('_Color').r == 1) m.RenderQueue = 3000 assert(m.RenderQueue == 3000)",
            "E.Material('Kelvarn/Unlit'):SetFloat('_Cutoff', 'half')", "SetFloat" },
        { "meshes and renderers", "local go = E.GameObject('m') local f = go:AddComponent(E.MeshFilter) local r = go:AddComponent(E.MeshRenderer) local mesh = E.Mesh('quad') f.SharedMesh = mesh assert(f.SharedMesh == mesh and mesh.VertexCount == 0) r.SharedMaterial = E.Material('Kelvarn/Unlit') assert(r.SharedMaterial.ShaderName == 'Kelvarn/Unlit') r.SortingOrder = 2 assert(r.SortingOrder == 2)",
            "E.GameObject('m'):AddComponent(E.MeshFilter).SharedMesh = 5", "SharedMesh" },
        { "particles and trails", "local go = E.GameObject('p') local ps = go:AddComponent(E.ParticleSystem) ps.Looping = false assert(not ps.Looping, 'looping') ps:Emit(3) assert(ps.ParticleCount == 3, 'emitted ' .. ps.ParticleCount) ps:Clear() assert(ps.ParticleCount == 0, 'cleared') local t = go:AddComponent(E.TrailRenderer) t.Time = 2 assert(t.Time == 2, 'trail time') t:Clear() assert(t.PositionCount == 1 and t:GetPosition(0).x == 0, 'trail points ' .. t.PositionCount)",
            "E.GameObject('p'):AddComponent(E.ParticleSystem):Emit('many')", "Emit" },
        { "render textures and command buffers", "local rt = E.RenderTexture(64, 32, 0) assert(rt.Width == 64 and rt.Height == 32) local cb = E.CommandBuffer() cb.Name = 'blur' assert(cb.Name == 'blur') cb:SetGlobalFloat('_Blur', 1) cb:Clear() assert(cb.DrawCount == 0)",
            "E.CommandBuffer():SetGlobalFloat(1, 'x')", "SetGlobalFloat" },
        { "sprites and text assets", "local s = E.Sprite.Create(E.Texture2D.WhiteTexture) assert(s.Rect.width == s.Texture.Width) local t = E.TextAsset('notes', 'hello') assert(t.Text == 'hello' and t.Name == 'notes')",
            "E.Sprite.Create('white')", "Create" },
        { "animation", "local go = E.GameObject('a') local anim = go:AddComponent(E.Animation) local clip = E.AnimationClip('walk') clip.Length = 2 anim:AddClip(clip, 'walk') assert(anim:GetClipCount() == 1) local st = anim:GetState('walk') st.Speed = 2 assert(st.Speed == 2 and st.Length == 2) anim:Play('walk') assert(anim:IsPlaying('walk')) local animator = go:AddComponent(E.Animator) animator.Speed = 0.5 assert(animator.Speed == 0.5) local curve = E.AnimationCurve('bone', 'Position') assert(curve.Property == E.ClipProperty.Position) assert(curve:Evaluate(0).x == 0)",
            "E.GameObject('a'):AddComponent(E.Animation):AddClip('walk', 'walk')", "AddClip" },
        { "audio sources", "local a = E.GameObject('s'):AddComponent(E.AudioSource) a.Volume = 0.25 a.Loop = true assert(a.Volume == 0.25 and a.Loop) a:Play() a:Stop() assert(not a.IsPlaying)",
            "E.GameObject('s'):AddComponent(E.AudioSource):PlayDelayed('soon')", "PlayDelayed" },
        { "navigation", "local agent = E.GameObject('n'):AddComponent(E.NavMeshAgent) agent.Speed = 4 assert(agent.Speed == 4 and not agent.IsOnNavMesh) local o = E.GameObject('o'):AddComponent(E.NavMeshObstacle) o.Carving = true assert(o.Carving) local path = E.NavMeshPath() assert(path.CornerCount == 0) local found, hit = E.NavMesh.SamplePosition(E.Vector3.Zero, 1, -1) assert(found == false and hit ~= nil)",
            "E.GameObject('n'):AddComponent(E.NavMeshAgent):Warp('there')", "Warp" },
        { "physics queries", "local hit, info = E.Physics.Raycast(E.Ray(E.Vector3(0, 100, 0), E.Vector3.Up), 1) assert(hit == false and info ~= nil) assert(E.Physics.Raycast(E.Vector3(0, 100, 0), E.Vector3.Up, 1) == false) assert(E.Physics.OverlapSphere(E.Vector3(0, 100, 0), 0.1).Length == 0)",
            "E.Physics.OverlapSphere('here', 1)", "OverlapSphere" },
        { "input and touches", "assert(E.Input.GetKey(E.KeyCode.A) == false and E.Input.GetKey('A') == false) assert(E.Input.TouchCount == 0 and E.Input.MousePosition ~= nil) assert(E.TouchPhase.Began ~= nil)",
            "E.Input.GetKey({})", "GetKey" },
        { "time", "local old = E.Time.TimeScale E.Time.TimeScale = 0.5 assert(E.Time.TimeScale == 0.5) E.Time.TimeScale = old assert(E.Time.FrameCount >= 0 and E.Time.DeltaTime >= 0)",
            "E.Time.TimeScale = 'slow'", "TimeScale" },
        { "application state", "assert(E.Screen.Width >= 0 and E.Screen.Height >= 0) assert(type(E.Application.Platform) == 'number' and type(E.Application.Version) == 'string') local old = E.Application.TargetFrameRate E.Application.TargetFrameRate = 30 assert(E.Application.TargetFrameRate == 30) E.Application.TargetFrameRate = old",
            "E.Application.TargetFrameRate = 'fast'", "TargetFrameRate" },
        { "stored preferences", "E.PlayerPrefs.SetInt('kv_test', 7) assert(E.PlayerPrefs.GetInt('kv_test') == 7 and E.PlayerPrefs.HasKey('kv_test')) assert(E.PlayerPrefs.GetString('kv_none', 'x') == 'x') E.PlayerPrefs.DeleteKey('kv_test') assert(not E.PlayerPrefs.HasKey('kv_test'))",
            "E.PlayerPrefs.SetInt('kv_test', 'seven')", "SetInt" },
        { "profiler markers", "local m = E.ProfilerMarker('panel') m:Begin() assert(m.Depth == 1) m:End() m:End() assert(m.Count == 1 and m.Depth == 0 and m.TotalSeconds >= 0 and m.Name == 'panel')",
            "E.ProfilerMarker({})", "Kelvarn.Engine.ProfilerMarker" },
        { "scene loading", "assert(E.SceneManager.SceneCount >= 1 and E.SceneManager.ActiveScene.Name ~= nil) assert(E.SceneManager.GetSceneByName('no such scene') == nil) assert(E.SceneManager.GetSceneAt(0).IsLoaded)",
            "E.SceneManager.GetSceneAt('first')", "GetSceneAt" },
        { "video playback", "local vp = E.GameObject('v'):AddComponent(E.VideoPlayer) local prepared = 0 vp:AddPrepared(function(p) prepared = prepared + 1 assert(p == vp) end) vp.IsLooping = true vp.Clip = E.VideoClip('intro', 2) vp:Prepare() assert(prepared == 1 and vp.IsPrepared and vp.Length == 2)",
            "E.GameObject('v'):AddComponent(E.VideoPlayer).PlaybackSpeed = 'fast'", "PlaybackSpeed" },
        { "canvas and scaler", "local c = root:GetComponent(E.Canvas) c.SortingOrder = 3 c.RenderMode = 'ScreenSpaceOverlay' assert(c.SortingOrder == 3 and c.IsRootCanvas) local s = root:AddComponent(E.CanvasScaler) s.UiScaleMode = 1 s.ReferenceResolution = E.Vector2(1280, 720) assert(s.ReferenceResolution.x == 1280) assert(s:ComputeScale(1280, 720) > 0)",
            "root:GetComponent(E.Canvas).SortingOrder = 'top'", "SortingOrder" },
        { "buttons", "local b = ui('b', root):AddComponent(UI.Button) local clicks = 0 b.OnClick:AddListener(function() clicks = clicks + 1 end) b.Interactable = false assert(not b.Interactable) b.OnClick:Invoke() assert(clicks == 1 and b.OnClick.ListenerCount == 1)",
            "ui('b', root):AddComponent(UI.Button).OnClick:AddListener(5)", "AddListener" },
        { "images and raw images", "local i = ui('i', root):AddComponent(UI.Image) i.Color = E.Color.Red assert(i.Color.r == 1) i.Sprite = E.Sprite.Create(E.Texture2D.WhiteTexture) assert(i.MainTexture ~= nil) local r = ui('r', root):AddComponent(UI.RawImage) r.UvRect = E.Rect(0, 0, 0.5, 0.5) assert(r.UvRect.width == 0.5) r.Texture = E.Texture2D.WhiteTexture",
            "ui('i', root):AddComponent(UI.Image).Color = 1", "Color" },
        { "text", "local t = ui('t', root):AddComponent(UI.Text) t.Content = 'hit points' t.FontSize = 20 t.Alignment = 'MiddleCenter' assert(t.Content == 'hit points' and t.FontSize == 20 and t.Alignment == E.TextAnchor.MiddleCenter) assert(t.PreferredWidth > 0)",
            "ui('t', root):AddComponent(UI.Text).FontSize = 'big'", "FontSize" },
        { "input fields", "local go = ui('f', root) local f = go:AddComponent(UI.InputField) local label = ui('l', go):AddComponent(UI.Text) f.TextComponent = label f.CharacterLimit = 4 local seen f.OnValueChanged:AddListener(function(v) seen = v end) f.Text = 'hello' assert(f.Text == 'hell' and seen == 'hell' and label.Content == 'hell') local ended f.OnEndEdit:AddListener(function(v) ended = v end) f:ActivateInputField() f:DeactivateInputField() assert(ended == 'hell')",
            "ui('f', root):AddComponent(UI.InputField).CharacterLimit = 'long'", "CharacterLimit" },
        { "scroll views and bars", "local view = ui('view', root) E.RectTransform.Of(view).SizeDelta = E.Vector2(100, 100) local sr = view:AddComponent(UI.ScrollRect) local content = E.RectTransform.Of(ui('content', view)) content.AnchorMin = E.Vector2(0, 1) content.AnchorMax = E.Vector2(0, 1) content.Pivot = E.Vector2(0, 1) content.SizeDelta = E.Vector2(100, 300) sr.Content = content local bar = ui('bar', root):AddComponent(UI.Scrollbar) bar.Direction = 'BottomToTop' sr.VerticalScrollbar = bar local moved sr.OnValueChanged:AddListener(function(p) moved = p end) sr.VerticalNormalizedPosition = 0 assert(content.AnchoredPosition.y == 200 and moved.y == 0 and bar.Value == 0) bar.Value = 1 assert(content.AnchoredPosition.y == 0)",
            "ui('view', root):AddComponent(UI.ScrollRect).Content = 5", "Content" },
        { "sliders", "local s = ui('s', root):AddComponent(UI.Slider) s.MaxValue = 10 local got s.OnValueChanged:AddListener(function(v) got = v end) s.Value = 4 assert(got == 4 and math.abs(s.NormalizedValue - 0.4) < 1e-6) s:SetValueWithoutNotify(5) assert(got == 4 and s.Value == 5)",
            "ui('s', root):AddComponent(UI.Slider).MinValue = 'low'", "MinValue" },
        { "toggles and groups", "local g = root:AddComponent(UI.ToggleGroup) local a = ui('a', root):AddComponent(UI.Toggle) local b = ui('b', root):AddComponent(UI.Toggle) a.Group = g b.Group = g local changes = {} a.OnValueChanged:AddListener(function(on) changes[#changes + 1] = on end) a.IsOn = true b.IsOn = true assert(not a.IsOn and b.IsOn and changes[1] == true and changes[2] == false) b.IsOn = false assert(b.IsOn and g:AnyTogglesOn()) g.AllowSwitchOff = true g:SetAllTogglesOff() assert(not g:AnyTogglesOn())",
            "root:AddComponent(UI.ToggleGroup):NotifyToggleOn(5)", "NotifyToggleOn" },
        { "masks, layout and fitting", "local box = ui('box', root) box:AddComponent(UI.Mask).ShowMaskGraphic = false box:AddComponent(UI.RectMask2D) local list = box:AddComponent(UI.VerticalLayoutGroup) list.Spacing = 4 list.PaddingTop = 2 local a, b = ui('a', box), ui('b', box) E.RectTransform.Of(a).SizeDelta = E.Vector2(50, 10) E.RectTransform.Of(b).SizeDelta = E.Vector2(50, 10) list:SetLayout() assert(E.RectTransform.Of(b).AnchoredPosition.y == -16) local fit = ui('fit', root) local t = fit:AddComponent(UI.Text) t.Content = 'wide text' local f = fit:AddComponent(UI.ContentSizeFitter) f.HorizontalFit = 'PreferredSize' f:SetLayout() assert(E.RectTransform.Of(fit).Size.x == t.PreferredWidth)",
            "ui('box', root):AddComponent(UI.VerticalLayoutGroup).Spacing = 'wide'", "Spacing" },
        { "lists of integers", "local l = E.IntList() l:Add(3) l:Add(1) l:Sort() assert(l.Count == 2 and l:Get(0) == 1) l:Set(0, 9) assert(l:Contains(9) and l:IndexOf(3) == 1) local ok = pcall(l.Get, l, 5) assert(not ok)",
            "E.IntList():Add('three')", "Add" },
        { "maps from name to scene object", "local m = E.GameObjectMap() local go = E.GameObject('hero') m:Set('hero', go) local found, got = m:TryGetValue('hero') assert(found and got == go and m:Get('hero') == go and m.Count == 1) assert(m:Get('none') == nil and m:Keys()[0] == 'hero') m:Set('hero', nil) assert(m.Count == 0)",
            "E.GameObjectMap():TryGetValue({})", "TryGetValue" },
        { "garbage collector", "assert(E.GC.GetTotalMemory(false) > 0) local before = E.GC.CollectionCount(0) E.GC.Collect() assert(E.GC.CollectionCount(0) > before)",
            "E.GC.CollectionCount('young')", "CollectionCount" },
        { "routine bridge", "local holder = Kelvarn.IEnumeratorHolder(coroutine.create(function() coroutine.yield() end)) assert(holder ~= nil) local h = Kelvarn.KvLuaRoutine.Start(function() coroutine.yield() end) Kelvarn.KvLuaRoutine.Stop(h)",
            "Kelvarn.KvLuaRoutine.Start(5)", "Start" },
        { "the destroyed-object test", "local go = E.GameObject('gone') assert(not E.Object.IsNull(go)) E.Object.DestroyImmediate(go) assert(E.Object.IsNull(go)) local ok, why = pcall(function() return go.Name end) assert(not ok and tostring(why):find('destroyed'))",
            "E.Object.DestroyImmediate('gone')", "DestroyImmediate" },
        { "events and pointer records", "local es = E.GameObject('es'):AddComponent(E.EventSystems.EventSystem) assert(E.EventSystems.EventSystem.Current == es) local go = ui('sel', root) es:SetSelectedGameObject(go) assert(es.CurrentSelectedGameObject == go) local e = E.Events.EngineEvent_string() local got e:AddListener(function(s) got = s end) e:Invoke('x') assert(got == 'x')",
            "E.EventSystems.EventSystem.Current:SetSelectedGameObject(3)", "SetSelectedGameObject" },
        { "script views", "local go = E.GameObject('panel') go:AddComponent(Kelvarn.KvLuaView) go:SetActive(false) E.Object.DestroyImmediate(go) local ids = {} for _, e in ipairs(events) do if e.id >= 14 and e.id <= 17 then ids[#ids + 1] = e.id end end assert(table.concat(ids, ',') == '14,15,16,17', table.concat(ids, ','))",
            "E.GameObject('panel'):AddComponent('Kelvarn.NoSuchView')", "AddComponent" },
    };

    /// <summary>
    /// Runs once for each row of Kinds, whose four strings are bound to the parameters by position,
    /// so a new column needs a new parameter in the same place. Both scripts of a row run in one VM
    /// and one scene, the good one first. That order matters: the failing statement of the "events
    /// and pointer records" row goes through EventSystem.Current, which is the event system its
    /// first script created.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_script_reaches_the_kind_and_a_wrong_argument_type_names_the_member(string kind, string use, string wrongCall, string member)
    {
        using var w = new LuaHostWorld();
        // The main script has to be given before Start, because the "script views" row expects the
        // events table and the hook to be in place when its own chunk runs.
        w.Main(MAIN);
        var vm = w.Start().Env!;
        // A Lua assert that fails raises a script error, which leaves DoString as an exception and
        // fails the row. The kind is passed as the chunk name, so the error text says which row it
        // came from. As an example of what a row proves, the scroll view row puts content 300 high
        // into a view 100 high, which leaves 200 to scroll: normalized position 0 must move the
        // content to y = 200 and the bar to 0, and setting the bar to 1 must bring y back to 0.
        vm.DoString(PRELUDE + use + "\n", kind);
        // PRELUDE is repeated because E, UI, ui and root are locals of the previous chunk and
        // ended with it; running it again makes a second root object beside the first.
        // Assert.Throws accepts only this exact exception type, so an exception of another type
        // coming out of the binding, such as a failed cast in the host, would fail the row even if
        // its text named the member.
        var error = Assert.Throws<LuaScriptException>(() => vm.DoString(PRELUDE + wrongCall + "\n", kind));
        // The quotes are part of the check: they tie the match to the whole member name. With
        // 'Add' expected, a message that only mentioned 'AddClip' would not pass, though it
        // contains the same letters.
        Assert.Contains("'" + member + "'", error.Message);
        // The error is the script's: the VM goes on answering.
        Assert.Equal(2L, vm.Eval("return 1 + 1")[0]);
    }

    /// <summary>
    /// Tries names that the engine or the host has but a script must not get at: reflection, file
    /// paths, opening addresses, loading from files, faking input, and component types given by
    /// name that are not bound. It also checks that the Lua globals leading to the host system are
    /// absent.
    /// </summary>
    [Fact]
    public void No_engine_binding_opens_a_way_out_of_the_sandbox()
    {
        using var w = new LuaHostWorld();
        w.Main(MAIN);
        var vm = w.Start().Env!;
        // The helper refused runs a function under pcall and gives true only if it failed with one
        // of the two lookup messages, "no member" or "no bound class". An access that fails for
        // another reason, such as a bad argument, therefore counts as not refused. The last
        // argument of find turns pattern matching off, so the text is searched as it stands.
        // Properties and static functions are only read, not called, since the lookup itself must
        // already fail. The os table may exist as long as it has no execute. When a new name has
        // to stay out of reach, add one more refused line to the return list.
        var r = vm.Eval(PRELUDE + """
            local function refused(f)
              local ok, why = pcall(f)
              return not ok and (tostring(why):find("no member", 1, true) ~= nil or tostring(why):find("no bound class", 1, true) ~= nil)
            end
            local go = E.GameObject("x")
            return refused(function() return go:GetType() end),
                   refused(function() return E.PlayerPrefs.FilePath end),
                   refused(function() return E.Application.DataPath end),
                   refused(function() return E.Application.OpenUrl end),
                   refused(function() return E.Texture2D.LoadFromFile end),
                   refused(function() return E.Input.SimulateKey end),
                   refused(function() return go:AddComponent("System.Diagnostics.Process") end),
                   refused(function() return go:AddComponent("Kelvarn.Game.GlobalContext") end),
                   System == nil, io == nil, os == nil or os.execute == nil
            """);
        // The chunk returns eleven values, eight from refused and three from the comparisons of
        // globals. Each must be the boolean true, and the index that Assert.All reports for a
        // failure is the position in the return list, counted from 0.
        Assert.All(r, v => Assert.Equal(true, v));
    }

    /// <summary>
    /// Covers two promises that scripts rely on: a bound call yields exactly as many Lua values as
    /// the member has results, with none for a method without a result, and an argument error is
    /// placed at the script line that made the call.
    /// </summary>
    [Fact]
    public void Bound_members_give_their_own_number_of_results_and_errors_point_at_the_calling_line()
    {
        using var w = new LuaHostWorld();
        w.Main(MAIN);
        var vm = w.Start().Env!;
        // In select("#", call) the call is the last argument, so Lua expands it to all its results
        // and select counts them; a method that returned a single nil would give 1, not 0. Each
        // select gives one number, which keeps the returned values in fixed positions. The wrong
        // call sits on a line of its own inside pcall, so the chunk can go on and return the
        // message as its last value. The text is kept in a variable because the line number is
        // worked out from it below.
        var code = PRELUDE + """
            local go = E.GameObject("counted")
            local light = go:AddComponent(E.Light)
            local s = ui("s", root):AddComponent(UI.Slider)
            local plane = E.Plane(E.Vector3.Up, 0)
            local ok, why = pcall(function()
              s:SetValueWithoutNotify("five")
            end)
            return select("#", s:SetValueWithoutNotify(1)), select("#", go:SetActive(true)), select("#", light.Intensity),
                   select("#", go.Transform), select("#", plane:Raycast(E.Ray(E.Vector3(0, 1, 0), E.Vector3.Down))),
                   go.Transform == go.Transform, tostring(why)
            """;
        // The chunk name given here is what Lua puts into the message as [string "counted"], so it
        // must stay the same as the name in the position check.
        var r = vm.Eval(code, "counted");
        // FindIndex counts from 0 and Lua counts lines from 1, hence the added one. PRELUDE takes
        // the first ten lines and the call with "five" is the sixth after it, so the index is 15
        // and the line is 16. Working it out from the text keeps the test right when PRELUDE
        // grows. The word "five" in quotes must stay on one line only, as the first match is
        // taken.
        var line = code.Split('\n').ToList().FindIndex(l => l.Contains("\"five\"", StringComparison.Ordinal)) + 1;
        // In order: SetValueWithoutNotify and SetActive give nothing, Intensity and Transform give
        // one value each, and Plane.Raycast gives two, the hit flag and the distance. The sixth
        // value shows that reading go.Transform twice gives objects that Lua holds equal, which
        // scripts need when they compare them. Lua integers arrive as long, so the expected counts
        // are written as 0L, 1L and 2L; plain ints would not be equal to them as boxed objects.
        Assert.Equal(new object?[] { 0L, 0L, 1L, 1L, 2L, true }, r.Take(6).ToArray());
        Assert.Contains("[string \"counted\"]:" + line + ":", (string)r[6]!);
        // The member's name must be in the same message as the position, even though the error was
        // caught by pcall inside the script and did not reach the host as an exception.
        Assert.Contains("'SetValueWithoutNotify'", (string)r[6]!);
    }
}
