/*
 * Keeps the list of live decals and the one material they share. Init makes the material and fills
 * in its atlas when loading ends, and OnEnterScene makes the parent object; decals created after
 * that use both. The random CreateDecal draws size, tilt and spin and passes them to the full
 * CreateDecal, which first sends an old decal fading if the spot is crowded. Loop ages the decals
 * and drops the finished ones.
 */
using Kelvarn.Config;
using Kelvarn.Engine;

namespace Kelvarn.Effect;

/// <summary>The decals of one scene: made on request, limited per spot, faded and removed in its loop.</summary>
public sealed class DecalSystem
{
    public const string ContainerName = "DecalContainer";
    public const string AtlasPath = "Texture/SpecialEffect/decal_atlas.png";

    private GameObject? mContainer;
    private readonly List<Decal> mDecals = new();
    private Material? mDecalMat;
    private readonly System.Random mRandom;

    public DecalSystem(int? seed = null) => mRandom = seed is { } s ? new System.Random(s) : new System.Random();

    public IReadOnlyList<Decal> decals => mDecals;

    public Material? material => mDecalMat;

    public GameObject? container => mContainer;

    public void Init()
    {
        var shader = EffectShaders.Load(ResourceDefine.diffuseDecalShader);
        if (shader == null)
        {
            LogHelper.Error("DecalSystem: no decal shader " + ResourceDefine.diffuseDecalShader);
            return;
        }
        mDecalMat = new Material(shader) { Name = "Decal" };
        if (ResourceHelper.resLoader != null)
        {
            _ = ResourceHelper.LoadResourceAsync<Texture2D>(AtlasPath, atlas =>
            {
                // The load may end after Uninit, when the material is gone.
                if (atlas != null && mDecalMat != null)
                {
                    mDecalMat.SetTexture("_MainTex", atlas);
                }
            });
        }
    }

    public void Uninit() => mDecalMat = null;

    public void OnEnterScene() => mContainer = new GameObject(ContainerName);

    public void OnExitScene() => mDecals.Clear();

    public void Loop()
    {
        // Backwards, so that RemoveAt does not shift an entry still to be visited.
        for (var i = mDecals.Count - 1; i >= 0; i--)
        {
            var decal = mDecals[i];
            decal.Loop();
            if (decal.toBeDestroyed)
            {
                decal.Destroy();
                mDecals.RemoveAt(i);
            }
        }
    }

    /// <summary>A randomised splat: size, tilt and spin drawn from the settings.</summary>
    public Decal CreateDecal(Sprite? sprite, float maxAngle, Vector3 pos, Quaternion rot, DecalParams p)
    {
        var size = Range(p.sizeMin, p.sizeMax);
        // A random direction in the xy plane serves as the tilt axis, so the decal's z axis can
        // lean to any side.
        var phi = (float)(mRandom.NextDouble() * Math.PI * 2.0);
        var tilt = Quaternion.AngleAxis(Range(p.splatAngleMin, p.splatAngleMax), new Vector3(MathF.Cos(phi), MathF.Sin(phi), 0f));
        var spin = Quaternion.AngleAxis(Range(p.angleMin, p.angleMax), Vector3.Forward);
        // Applied right to left: tilt, then spin, both in decal space, then the given rotation.
        return CreateDecal(sprite, size, p.depth, maxAngle, pos, rot * spin * tilt, p.persistTime, p.fadeTime, p.maxOverlapCount, p.overlapDist);
    }

    public Decal CreateDecal(Sprite? sprite, float size, float depth, float maxAngle, Vector3 pos, Quaternion rot,
        float persistTime, float fadeTime, int maxOverlapCount, float overlapDist)
    {
        var count = 0;
        Decal? first = null;
        foreach (var d in mDecals)
        {
            if (d.toBeDestroyed || !ReferenceEquals(d.sprite, sprite) || d.isFading || (d.GetPosition() - pos).Magnitude >= overlapDist)
            {
                continue;
            }
            count++;
            // The list is in creation order, so this is the oldest match. With a limit of 3, a
            // fourth request at the spot sends it fading and three full ones remain. An
            // overlapDist of zero matches nothing and so sets no limit.
            first ??= d;
        }
        if (count >= maxOverlapCount && first != null)
        {
            first.StartFading();
        }
        var parent = mContainer != null ? mContainer.Transform : null;
        var decal = new Decal(parent, mDecalMat, sprite, size, depth, maxAngle, pos, rot, persistTime, fadeTime, null);
        mDecals.Add(decal);
        foreach (var doodad in decal.GetAffectedDoodads())
        {
            // Parented to the doodad so that it moves along with it. The handed-in list replaces
            // the search, so this decal lists no doodads itself.
            var own = new Decal(doodad.Transform, mDecalMat, sprite, size, depth, maxAngle, pos, rot, persistTime, fadeTime, [doodad]);
            mDecals.Add(own);
        }
        return decal;
    }

    private float Range(float min, float max) => min + (float)mRandom.NextDouble() * (max - min);
}
