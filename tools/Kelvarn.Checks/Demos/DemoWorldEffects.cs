using System.Globalization;
using Kelvarn.Config;
using Kelvarn.Effect;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Checks;

/// <summary>
/// "demo effects": world effects loaded through the resource loader: the skill effect played again and again at
/// a point, the looping buff aura bound to the sample character's spine bone, and fireflies as a scene effect.
/// "--effects-off" shows the same scene without them. After the run it prints where the skill effect and the
/// buff aura stand on the screen ("demo-effects points: x1,y1 x2,y2"), so a screenshot check can compare the two runs.
/// </summary>
public static class DemoWorldEffects
{
    public const string Character = "Model/Player/warrior.glb";
    public const string Skill = "Effects/skill_slash.prefab";
    public const string Buff = "Effects/buff_aura.prefab";
    public const string Scene = "Effects/scene_fireflies.prefab";
    public const string Bone = "Spine";

    private static readonly Vector3 s_skillAt = new(-1.5f, 0.7f, 0f);
    private static readonly Vector3 s_characterAt = new(1.3f, 0f, 0f);
    private static readonly Vector3 s_firefliesAt = new(0f, 1.2f, 3f);

    // Where the aura stands on the character, also in the run without effects: the spine's height less the offset.
    private static readonly Vector3 s_buffAbove = new(0f, 0.6f, 0f);
    private static readonly Vector3 s_buffOffset = new(0f, -0.5f, 0f);

    public static int Run(RaylibHostOptions options, bool effectsOff)
    {
        using var window = new RaylibHost(options);
        var camera = BuildStage();
        var owner = new GameObject("Effects").AddComponent<Owner>();
        DemoResources.Start("demo-effects", () => _ = Populate(owner, effectsOff));
        // The report comes after the last frame, before the window closes.
        var rc = window.Run(() =>
        {
            var skill = camera.WorldToScreenPoint(s_skillAt);
            var buff = camera.WorldToScreenPoint(owner.BuffPosition ?? s_characterAt + s_buffAbove);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "demo-effects points: {0},{1} {2},{3}", (int)skill.x, (int)skill.y, (int)buff.x, (int)buff.y));
        });
        return rc;
    }

    private static Camera BuildStage()
    {
        var camGo = new GameObject("Camera") { Tag = Tags.MainCamera };
        camGo.Transform.Position = new Vector3(0f, 2f, -5.5f);
        camGo.Transform.LookAt(new Vector3(0f, 0.9f, 0f));
        var camera = camGo.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.12f, 0.14f, 0.22f, 1f);
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quaternion.Euler(50f, -20f, 0f);
        sun.AddComponent<Light>();
        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = DemoMeshes.Ground(30f, 6);
        var material = new Material(Shader.Find("Kelvarn/Lit")!) { Name = "ground" };
        material.SetColor("_Color", new Color(0.3f, 0.36f, 0.3f, 1f));
        ground.AddComponent<MeshRenderer>().SharedMaterial = material;
        return camera;
    }

    private static async Task Populate(Owner owner, bool effectsOff)
    {
        var character = await ResourceHelper.LoadGameObjectAsync(Character);
        Transform? bone = null;
        if (character == null)
        {
            EngineLog.LogError("demo-effects: " + Character + " did not load");
        }
        else
        {
            character.Transform.Position = s_characterAt;
            character.Transform.Rotation = Quaternion.Euler(0f, 180f, 0f);
            // A still character, so the two runs differ only by the effects.
            foreach (var player in character.GetComponentsInChildren<Kelvarn.Engine.Animation>(true))
            {
                player.Stop();
                player.Enabled = false;
            }
            bone = CommonHelper.FindChild(character.Transform, Bone);
        }
        if (effectsOff)
        {
            return;
        }

        var skill = owner.Start(new BaseEffect(Skill, false, false, EffectType.DEFAULT, 1, false, 0, false));
        skill.SetIntialTransform(s_skillAt, Quaternion.Identity);
        owner.Replay(skill, 1.2f);

        var scene = owner.Start(new BaseEffect(Scene, false, false, EffectType.DEFAULT, 2, false, 0, false));
        scene.SetSceneEffectTagID(1);
        scene.SetIntialTransform(s_firefliesAt, Quaternion.Identity);

        if (character != null && EngineObject.IsAlive(bone))
        {
            // As an entity plays a bound effect: on its model, following the bone's position and the model's turn.
            var buff = owner.Start(new BaseEffect(Buff, false, false, EffectType.DEFAULT, 3, false, 100, false));
            buff.SetTagID(1001);
            buff.bindRoleType = EffectBindRoleType.Pos;
            buff.SetBindRole(true);
            buff.SetInitialParent(character.Transform);
            buff.Scale(1.2f);
            buff.SetPosTranform(bone);
            buff.SetRotTranform(character.Transform);
            buff.SetOffsetPos(s_buffOffset);
            buff.layer = character.Layer;
            buff.SetIntialTransform(Vector3.Zero, Quaternion.Identity);
            owner.Buff = buff;
        }
    }

    /// <summary>Owns the demo's effects as the entity and scene effect managers do: a loop and a late loop each frame.</summary>
    internal sealed class Owner : Behaviour
    {
        private readonly List<BaseEffect> _effects = new();
        private BaseEffect? _replayed;
        private float _period;
        private float _left;

        public BaseEffect? Buff { get; set; }

        /// <summary>The bound aura's place, once its object stands.</summary>
        public Vector3? BuffPosition => Buff != null && EngineObject.IsAlive(Buff.transform) ? Buff.position : null;

        public BaseEffect Start(BaseEffect effect)
        {
            effect.Init();
            effect.Play();
            _effects.Add(effect);
            return effect;
        }

        public void Replay(BaseEffect effect, float period)
        {
            _replayed = effect;
            _period = _left = period;
        }

        protected override void OnFrame()
        {
            for (var i = _effects.Count - 1; i >= 0; i--)
            {
                var effect = _effects[i];
                effect.Loop();
                if (effect.IsDestory())
                {
                    effect.Uninit();
                    _effects.RemoveAt(i);
                }
            }
            if (_replayed != null)
            {
                _left -= Time.DeltaTime;
                if (_left <= 0f)
                {
                    _left = _period;
                    _replayed.Play();
                }
            }
        }

        protected override void OnLateFrame()
        {
            foreach (var effect in _effects)
            {
                effect.LateLoop();
            }
        }
    }
}
