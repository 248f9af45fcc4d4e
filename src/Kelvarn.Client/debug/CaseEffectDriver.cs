using Kelvarn.Effect;
using Kelvarn.Engine;

namespace Kelvarn.Test;

/// <summary>Drives the effects the cases play, as a scene effect manager does: a loop and a late loop each frame.</summary>
public sealed class CaseEffectDriver : Behaviour
{
    private static CaseEffectDriver? s_instance;
    private readonly Dictionary<long, BaseEffect> mEffects = new();
    private readonly List<long> mGone = new();
    private readonly List<BaseEffect> mReleasing = new();

    public static CaseEffectDriver Instance
    {
        get
        {
            if (!IsAlive(s_instance))
            {
                var go = new GameObject("CaseEffects");
                DontDestroyOnLoad(go);
                s_instance = go.AddComponent<CaseEffectDriver>();
            }
            return s_instance!;
        }
    }

    public void Add(long id, BaseEffect effect) => mEffects[id] = effect;

    public BaseEffect? Find(long id) => mEffects.GetValueOrDefault(id);

    /// <summary>Stops and removes an effect; its object is released next frame, so it can still be looked at now.</summary>
    public void Remove(long id)
    {
        if (mEffects.Remove(id, out var effect))
        {
            effect.Stop();
            mReleasing.Add(effect);
        }
    }

    protected override void OnFrame()
    {
        foreach (var effect in mReleasing)
        {
            effect.Uninit();
        }
        mReleasing.Clear();
        mGone.Clear();
        foreach (var (id, effect) in mEffects)
        {
            effect.Loop();
            if (effect.IsDestory())
            {
                mGone.Add(id);
            }
        }
        foreach (var id in mGone)
        {
            Remove(id);
        }
    }

    protected override void OnLateFrame()
    {
        foreach (var effect in mEffects.Values)
        {
            effect.LateLoop();
        }
    }

    protected override void OnDestroying()
    {
        foreach (var effect in mEffects.Values.Concat(mReleasing))
        {
            effect.Uninit();
        }
        mEffects.Clear();
        mReleasing.Clear();
    }
}
