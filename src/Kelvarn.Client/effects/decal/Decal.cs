/*
 * Projects one sprite onto the surfaces around a point and ages the result. The constructor places
 * a game object whose local scale is the projection box, looks up the receivers in reach or takes
 * those handed in, and has DecalBuilder cut the mesh from them. The owner then calls Loop
 * regularly, which waits out the persist time and lowers the alpha, and calls Destroy once
 * toBeDestroyed is true. Doodads found in the search are not cut here but listed, and DecalSystem
 * gives them decals of their own.
 */
using Kelvarn.Engine;

namespace Kelvarn.Effect;

/// <summary>One splat: its mesh cut out of the receivers under it, kept for a while, then faded out (in real time).</summary>
public sealed class Decal
{
    public const string ReceiverLayer = "DecalReceiver";
    public const string DoodadTag = "DoodadDecalReceiver";

    private readonly Material? mMaterial;
    private readonly Sprite? mSprite;
    private readonly float mMaxAngle = 60f;
    private readonly float mPushDistance = 0.009f;
    private readonly float mPersistTime;
    private readonly float mFadeTime = 3f;
    private readonly float mStartTime;
    private readonly int mLayers;
    private GameObject? mDecalGO;
    private Mesh? mDecalMesh;
    private float mAlpha = 1f;
    private readonly List<Color32> mVertColors = new();
    private float mFadeStartTime;
    private bool mIsFading;
    private readonly List<GameObject> mAffectedDoodads = new();

    public Decal(Transform? container, Material? mat, Sprite? sprite, float size, float depth, float maxAngle, Vector3 pos, Quaternion rot,
        float persistTime, float fadeTime, IReadOnlyList<GameObject>? affectedObjects)
    {
        var name = string.Format("decal - {0}", sprite != null ? sprite.Name : "none");
        mDecalGO = new GameObject(name);
        if (container != null)
        {
            mDecalGO.Transform.SetParent(container, false);
        }
        mDecalGO.Transform.SetPositionAndRotation(pos, rot);
        mPersistTime = persistTime;
        mFadeTime = fadeTime;
        mStartTime = Time.RealtimeSinceStartup;
        mMaterial = mat;
        mSprite = sprite;
        mMaxAngle = maxAngle;
        mLayers = LayerMask.GetMask(ReceiverLayer);
        var rect = sprite != null ? sprite.Rect : new Rect(0f, 0f, 100f, 100f);
        // At size 1 a sprite pixel is 0.01 units: 200 x 100 pixels at size 0.5 give a box 1 wide
        // and 0.5 high. The scale must be set before BuildDecal, which reads it through
        // worldToLocalMatrix and pushDistance.
        var scale = new Vector3(rect.width * size / 100f, rect.height * size / 100f, depth);
        mDecalGO.Transform.LocalScale = scale;

        mAffectedDoodads.Clear();
        var receivers = new List<GameObject>();
        if (affectedObjects == null)
        {
            var doodadsDefined = Tags.IsDefined(DoodadTag);
            // The radius is the longer side of the sprite's box, so depth does not widen the
            // search; what lies outside the box is clipped away later.
            foreach (var collider in Physics.OverlapSphere(pos, MathF.Max(scale.x, scale.y), mLayers))
            {
                var go = collider.GameObject;
                if (doodadsDefined && go.CompareTag(DoodadTag))
                {
                    mAffectedDoodads.Add(go);
                    continue;
                }
                // An object with several colliders turns up once per collider and would be cut
                // twice.
                if (!receivers.Contains(go))
                {
                    receivers.Add(go);
                    name += string.Format(" - {0}", go.Name);
                }
            }
            mDecalGO.Name = name;
        }
        else
        {
            receivers.AddRange(affectedObjects);
        }
        BuildDecal(receivers);
    }

    public Sprite? sprite => mSprite;

    public Material? material => mMaterial;

    public float maxAngle => mMaxAngle;

    /// <summary>The lift off the receiver in the decal object's own units.</summary>
    public float pushDistance => mDecalGO != null ? mPushDistance / MathF.Max(1e-6f, mDecalGO.Transform.LossyScale.z) : mPushDistance;

    public Matrix4x4 worldToLocalMatrix => mDecalGO != null ? mDecalGO.Transform.WorldToLocalMatrix : Matrix4x4.Identity;

    public bool toBeDestroyed => mDecalGO == null || mAlpha < 0.01f;

    public bool isFading => mIsFading;

    public float alpha => mAlpha;

    public GameObject? gameObject => mDecalGO;

    public Mesh? mesh => mDecalMesh;

    public IReadOnlyList<GameObject> GetAffectedDoodads() => mAffectedDoodads;

    public Vector3 GetPosition() => mDecalGO != null ? mDecalGO.Transform.Position : Vector3.Zero;

    public void BuildDecal(IReadOnlyList<GameObject> affectedObjects)
    {
        var go = mDecalGO!;
        var filter = go.AddComponent<MeshFilter>();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = mMaterial;
        foreach (var obj in affectedObjects)
        {
            DecalBuilder.BuildDecalForObject(this, obj);
        }
        // Pushed once, after all receivers are cut, since vertices are welded across receivers. It
        // must precede CreateMesh, which empties the buffers.
        DecalBuilder.Push(pushDistance);
        mDecalMesh = DecalBuilder.CreateMesh();
        if (mDecalMesh != null)
        {
            mDecalMesh.Name = "DecalMesh";
            filter.SharedMesh = mDecalMesh;
        }
    }

    public void StartFading()
    {
        // A second call must not restart the clock and bring the decal back to full alpha.
        if (mIsFading)
        {
            return;
        }
        mIsFading = true;
        mFadeStartTime = Time.RealtimeSinceStartup;
    }

    public void Loop()
    {
        if (mDecalGO == null)
        {
            return;
        }
        // Nothing was cut, so the alpha drops to zero and toBeDestroyed lets the owner remove the
        // decal after this Loop.
        if (mDecalMesh == null)
        {
            mAlpha = 0f;
            return;
        }
        // Without a persist time the decal stays until StartFading is called from outside, as
        // DecalSystem does when a spot is crowded.
        if (mPersistTime <= 0f && !mIsFading)
        {
            return;
        }
        var now = Time.RealtimeSinceStartup;
        if (mIsFading)
        {
            // With a fade time of 3, 1.5 seconds into the fade give 0.5; a fade time of zero or
            // less goes straight to 0.
            var a = mFadeTime > 0f ? 1f - (now - mFadeStartTime) / mFadeTime : 0f;
            SetDecalAlpha(Math.Clamp(a, 0f, 1f));
        }
        else if (now - mStartTime > mPersistTime)
        {
            StartFading();
        }
    }

    public void SetDecalAlpha(float alpha)
    {
        mAlpha = alpha;
        if (mDecalMesh == null)
        {
            return;
        }
        // The fade goes into the vertex colours because the material is shared between decals;
        // alpha 0.5 becomes the byte 128.
        var c = new Color32(255, 255, 255, (byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255f));
        mVertColors.Clear();
        for (var i = 0; i < mDecalMesh.VertexCount; i++)
        {
            mVertColors.Add(c);
        }
        mDecalMesh.Colors = mVertColors.ToArray();
        mDecalMesh.UploadMeshData();
    }

    public void Destroy()
    {
        if (mDecalGO != null)
        {
            EngineObject.Destroy(mDecalGO);
        }
        mDecalGO = null;
    }
}
