/*
 * Fades meshes by comparing the occluders of the current check with those of the previous one.
 * OnLoop calls UpdateCameraRaycast, which casts rays between camera and hero, fills
 * mCameraRaycastRenderers and calls DitherFade for the differences. DitherFade keeps one running
 * sequence per renderer in mDitherTweens, and the callback at the end of the sequence takes it out
 * again. OnInit must run before a fade starts, because it creates the callbacks that the sequences
 * use.
 */
using Kelvarn.Com;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Keeps the hero visible behind scenery: in every loop where the hero or the camera moved, scene meshes between
/// them whose material can dither fade to a mostly see-through dither, and those no longer between fade back to
/// solid. Also reports changes of the screen size.
/// </summary>
public sealed class SceneMgr : BaseMgr
{
    /// <summary>
    /// The names describe the mesh: FadeIn brings it back to solid at 1, FadeOut takes it down to
    /// ditherFadeAlpha.
    /// </summary>
    public enum DitherFadeType
    {
        FadeIn = 0,
        FadeOut = 1,
    }

    public const string DitherProperty = "_Dither";
    public const string DitherKeyword = "DITHER";
    /// <summary>
    /// The time for a full change of 1 in the dither value; shorter changes take a proportional
    /// part of it.
    /// </summary>
    public const float ditherFadeTime = 0.5f;
    public const float ditherFadeAlpha = 0.35f;
    /// <summary>
    /// Compared with squared distances, so it stands for a movement of 1e-5 units.
    /// </summary>
    private const float MoveEpsilon = 1e-10f;

    private static readonly string[] s_occluderLayers = ["Default", GameLayers.ModelNormal];

    /// <summary>
    /// Keys are matched by object identity, so an entry can be found and removed whatever equality
    /// the renderer type defines.
    /// </summary>
    private readonly Dictionary<MeshRenderer, BaseTween> mDitherTweens = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> mCameraRaycastRenderers = new();
    /// <summary>
    /// Reused for each ray to avoid allocating. Its length limits a ray to 5 hits, so one check
    /// looks at 10 at most.
    /// </summary>
    private readonly RaycastHit[] mRaycastHits = new RaycastHit[5];
    private Vector3 mLastCameraPos;
    private Vector3 mLastHeroPos;
    private ParamsDelegate? mDelegateDisableKeywordDither;
    private ParamsDelegate? mDelegateDitherFadeEnd;
    private readonly List<MeshRenderer> mPrevious = new();
    private readonly List<RaycastHit> mHits = new();
    public int curScreenHeight;
    public int curScreenWidth;

    public SceneMgr(SceneManager owner)
        : base(owner, nameof(SceneMgr))
    {
    }

    /// <summary>The renderers found between camera and hero in the last check.</summary>
    public IReadOnlyList<MeshRenderer> occluders => mCameraRaycastRenderers;

    /// <summary>Whether a fade is running for the renderer.</summary>
    public bool IsFading(MeshRenderer renderer) => mDitherTweens.ContainsKey(renderer);

    public override void OnInit()
    {
        mDelegateDisableKeywordDither = DisableKeywordDither;
        mDelegateDitherFadeEnd = DitherFadeEnd;
        curScreenWidth = Screen.Width;
        curScreenHeight = Screen.Height;
    }

    public override void OnUninit() => Clear();

    public override void OnAfter() => Clear();

    public override void OnLoop()
    {
        UpdateCameraRaycast();
        if (Screen.Width == curScreenWidth && Screen.Height == curScreenHeight)
        {
            return;
        }
        // The new size is stored before the events go out, so a listener that reads these fields
        // sees the current values, and the next loop does not report the same change again.
        curScreenWidth = Screen.Width;
        curScreenHeight = Screen.Height;
        EventDispatcher.Instance.Execute(KvEventType.OnScreenSizeChange, Array.Empty<object>());
        EventDispatcher.Instance.Execute(KvEventType.OnScreenSizeChanged, Array.Empty<object>());
    }

    /// <summary>Forgets the fades and the occluders; fades that run go on until they end.</summary>
    public void Clear()
    {
        mDitherTweens.Clear();
        mCameraRaycastRenderers.Clear();
    }

    private void UpdateCameraRaycast()
    {
        var camera = GlobalContext.mainCamera;
        var hero = EngineObject.Alive(sceneMgr)?.GetHeroPosition();
        if (camera == null || hero == null)
        {
            return;
        }
        var c = camera.Transform.Position;
        var h = hero.Value;
        // Skips the rays only when both have stayed still. The comparison is with the last checked
        // positions, not those of the last loop, so a slow drift adds up until it triggers a
        // check.
        if (Vector3.SqrDistance(c, mLastCameraPos) < MoveEpsilon && Vector3.SqrDistance(h, mLastHeroPos) < MoveEpsilon)
        {
            return;
        }
        mLastCameraPos = c;
        mLastHeroPos = h;
        mPrevious.Clear();
        mPrevious.AddRange(mCameraRaycastRenderers);
        mCameraRaycastRenderers.Clear();
        // Limits each ray to the stretch between camera and hero, so scenery behind either of them
        // does not count.
        var distance = (h - c).Magnitude;
        var mask = LayerMask.GetMask(s_occluderLayers);
        mHits.Clear();
        // Both ways, so that surfaces facing either way are hit.
        Gather(c, h - c, distance, mask);
        Gather(h, c - h, distance, mask);
        if (mHits.Count > 0 || mPrevious.Count > 0)
        {
            foreach (var hit in mHits)
            {
                var renderer = hit.Transform != null ? hit.Transform.GetComponent<MeshRenderer>() : null;
                // The same mesh can be hit by both rays or at several colliders, and the Contains
                // test keeps it in the list once. Hits without a renderer or without the dither
                // property drop out here.
                if (renderer == null || mCameraRaycastRenderers.Contains(renderer) || !CanDither(renderer))
                {
                    continue;
                }
                mCameraRaycastRenderers.Add(renderer);
            }
            // Only changes start a fade. If the last check found A and B and this one finds B and
            // C, then C fades out, A fades back in and B is left alone.
            foreach (var renderer in mCameraRaycastRenderers)
            {
                if (!mPrevious.Contains(renderer))
                {
                    DitherFade(renderer, DitherFadeType.FadeOut);
                }
            }
            foreach (var renderer in mPrevious)
            {
                if (!mCameraRaycastRenderers.Contains(renderer))
                {
                    DitherFade(renderer, DitherFadeType.FadeIn);
                }
            }
        }
        // Emptied at once so that the working lists do not hold references to scene objects until
        // the next check.
        mPrevious.Clear();
        mHits.Clear();
    }

    private void Gather(Vector3 origin, Vector3 direction, float distance, int mask)
    {
        var count = Physics.RaycastNonAlloc(origin, direction, mRaycastHits, distance, mask);
        for (var i = 0; i < count; i++)
        {
            mHits.Add(mRaycastHits[i]);
        }
    }

    // The shared material answers, so meshes that never fade keep sharing theirs.
    private static bool CanDither(MeshRenderer? renderer)
    {
        var material = renderer != null ? renderer.SharedMaterial : null;
        return material != null && material.HasProperty(DitherProperty);
    }

    public void DitherFade(MeshRenderer? renderer, DitherFadeType type)
    {
        if (renderer == null || !CanDither(renderer))
        {
            return;
        }
        var tweens = TweenManager.Instance;
        // Stops the earlier fade first, so that two sequences do not write the same property. The
        // new one then starts from the value reached so far, without a jump.
        if (mDitherTweens.Remove(renderer, out var running))
        {
            running.Stop();
        }
        if (tweens.CreateTween(TweenType.Sequence) is not SequenceTween sequence
            || tweens.CreateTween(TweenType.Material) is not MaterialTween fade)
        {
            return;
        }
        mDitherTweens[renderer] = sequence;
        // Fetched only now that a fade is certain, since from here on the change is meant for this
        // mesh alone and not for the others sharing its material.
        var material = renderer.Material!;
        material.EnableKeyword(DitherKeyword);
        var target = type == DitherFadeType.FadeOut ? ditherFadeAlpha : 1f;
        var from = material.GetFloat(DitherProperty);
        // The duration follows the distance, which keeps the speed constant: from 1 to 0.35 takes
        // 0.65 * 0.5 = 0.325, while turning back halfway, at 0.675, takes 0.1625.
        fade.SetParam(new MaterialTweenTarget(material), DitherProperty, from, target, MathF.Abs(target - from) * ditherFadeTime, EaseType.Linear);
        sequence.Append(fade);
        var args = new object[] { renderer };
        // The keyword goes off only after a fade back to solid. After FadeOut it must stay on,
        // because the mesh remains dithered at 0.35.
        if (type == DitherFadeType.FadeIn)
        {
            sequence.AppendCallback(mDelegateDisableKeywordDither!, args);
        }
        sequence.AppendCallback(mDelegateDitherFadeEnd!, args);
        tweens.ExecuteTween(sequence);
    }

    // A scene change may have destroyed the mesh during the fade.
    private static void DisableKeywordDither(params object[] args)
    {
        if (args.Length > 0 && args[0] is MeshRenderer renderer && EngineObject.IsAlive(renderer))
        {
            EngineObject.Alive(renderer.Material)?.DisableKeyword(DitherKeyword);
        }
    }

    /// <summary>
    /// Makes no check that the renderer is alive, so the entry of a mesh destroyed during its fade
    /// is removed as well.
    /// </summary>
    private void DitherFadeEnd(params object[] args)
    {
        if (args.Length > 0 && args[0] is MeshRenderer renderer)
        {
            mDitherTweens.Remove(renderer);
        }
    }
}
