/*
 * Puts the animated sample character in the scene and gathers what is needed to draw copies of it
 * as a crowd. Place instantiates the template from an already open bundle and attaches ClipCycle,
 * which then steps through the clips frame by frame on its own. The returned Crowd holds the mesh,
 * one instanced material per submesh and the baked clip table, so the bundle must be open before
 * Place is called.
 */
using Kelvarn.Engine;

namespace Kelvarn.Checks;

/// <summary>
/// The 3D demo's rigged sample character, running through its clips, and what its crowd draws with: the
/// character's mesh and the clip frames baked beside it. Null when its bundle is not open.
/// </summary>
internal static class DemoCharacter
{
    public const string AssetPath = "Assets/Res/Model/Player/warrior.glb";

    internal sealed record Crowd(Mesh Mesh, Material[] Materials, BakedClipTable Clips);

    public static Crowd? Place(Vector3 position)
    {
        var bundle = Bundle.AllOpen.FirstOrDefault(b => b.Contains(AssetPath));
        var template = bundle == null ? null : bundle.Load<GameObject>(AssetPath);
        if (bundle == null || template == null)
        {
            EngineLog.LogWarning("demo-3d: the sample character's bundle is not open; no character and a crowd of boxes.");
            return null;
        }
        var character = EngineObject.Instantiate(template, position, Quaternion.Euler(0f, 200f, 0f));
        character.AddComponent<ClipCycle>();
        var renderer = character.GetComponentsInChildren<SkinnedMeshRenderer>(true).FirstOrDefault();
        var mesh = renderer == null ? null : renderer.SharedMesh;
        var texture = bundle.Load<Texture2D>("warrior.crowd");
        var text = bundle.Load<TextAsset>("warrior.crowd.clips");
        var table = text == null ? null : BakedClipTable.Read(text.Text);
        // The character is already in the scene here, so a null result can also mean that it
        // stands there without crowd data.
        if (mesh == null || texture == null || table is null)
        {
            return null;
        }
        var shader = Shader.Find("Kelvarn/CrowdBaked")!;
        var materials = new Material[mesh.SubMeshCount];
        for (var s = 0; s < materials.Length; s++)
        {
            // A submesh beyond the renderer's material list gets null here and is tinted white
            // below; a non-null mesh implies a non-null renderer.
            var source = renderer!.SharedMaterials.ElementAtOrDefault(s);
            materials[s] = new Material(shader) { Name = "crowd baked " + s, EnableInstancing = true };
            materials[s].SetColor("_Color", source == null ? new Color(1f, 1f, 1f, 1f) : source.GetColor("_Color"));
            materials[s].SetTexture("_AnimTex", texture);
        }
        return new Crowd(mesh, materials, table);
    }

    /// <summary>Plays the clips in turn: idle, run, attack, hit, die, then idle again.</summary>
    internal sealed class ClipCycle : Behaviour
    {
        private static readonly (string Clip, float Seconds)[] s_steps = [("idle", 2f), ("run", 3f), ("attack", 1f), ("hit", 0.8f), ("die", 2.5f)];
        /// <summary>
        /// Starting at -1 with no time left makes the first frame advance to step 0, "idle".
        /// </summary>
        private int _step = -1;
        private float _left;

        protected override void OnFrame()
        {
            _left -= Time.DeltaTime;
            if (_left > 0f)
            {
                return;
            }
            _step = (_step + 1) % s_steps.Length;
            // Overshoot is dropped, not carried over, so a long frame advances one step at most.
            _left = s_steps[_step].Seconds;
            EngineObject.Alive(GameObject.GetComponent<Kelvarn.Engine.Animation>())?.CrossFade(s_steps[_step].Clip, 0.2f);
        }
    }
}
