using System.Globalization;
using FlexBuffers;
using Kelvarn.Effect;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Test;

/// <summary>
/// Times world effects: plays each effect many times around the hero, sums the frame times over a fixed wait and
/// writes one scored line per effect to "effect.csv".
/// </summary>
public sealed class TestEffectCase : RenderTimingCase
{
    public static readonly string LOG_FILE = "effect.csv";
    private const string LINE = "{0},{1},{2},{3},{4},{5},{6},{7}";

    private readonly List<int> mModelList = new();
    private readonly List<long> mEffectList = new();
    private string mCurPath = string.Empty;
    // The last effect made for the item; its object is looked at after the removal.
    private BaseEffect? mEffect;
    // Its object as last seen while timed: an effect that ends by itself before the removal gives its object back.
    private GameObject? mEffectObject;
    private int mEffectID;

    public override void Enter(string[] param)
    {
        ReadCountAndWait(param);
        mEffectID = IntParam(param, 2);
        if (mEffectID > 0)
        {
            mModelList.Add(mEffectID);
        }
        else
        {
            mModelList.AddRange(CaseTables.Column("effect", "effectId"));
        }
        WriteFile(LOG_FILE, string.Format(CultureInfo.InvariantCulture, LINE, "Path", "ParticleSystems", "Animations", "Animators", "TrailRenderers", "Time(ms)", "DarwCall", "Score"));
    }

    protected override void StepCreateEffect()
    {
        if (mModelList.Count == 0)
        {
            return;
        }
        mMaxDarwCall = 0;
        var id = mModelList[0];
        var row = ConfigHelper.GetFlxConfig("effect", id);
        if (row.Length > 0 && row.KeyIndex("modelId") >= 0)
        {
            var model = ConfigHelper.GetFlxConfig(ResourceDefine.ModelCfg, row["modelId"].AsInt);
            if (model.Length > 0)
            {
                mCurPath = ConfigHelper.GetModelPath(model) ?? string.Empty;
            }
        }
        if (mEffectID <= 0)
        {
            mModelList.RemoveAt(0);
        }
        for (var i = 0; i < CREATE_COUNT; i++)
        {
            var effect = EngineObject.Alive(GlobalContext.sceneManager)?.PlaySceneEffect2(id, AroundHero(), false);
            if (effect != null)
            {
                mEffect = effect;
                mEffectList.Add(effect.id);
            }
        }
        mCurState = State.Wait;
    }

    protected override void StepRemoveEffect()
    {
        foreach (var id in mEffectList)
        {
            EngineObject.Alive(GlobalContext.sceneManager)?.RemoveSceneEffect(id);
        }
        mEffectList.Clear();
        mCurState = State.Create;
        waitCount = 0;
        // Counted after the removal, on the hidden object, inactive parts included: a removed effect keeps its
        // object until the effect list's next loop.
        NoteEffectObject();
        var last = EngineObject.Alive(mEffectObject);
        if (last != null && !string.IsNullOrEmpty(mCurPath))
        {
            var particles = last.GetComponentsInChildren<ParticleSystem>(true).Length;
            var animations = last.GetComponentsInChildren<Animation>(true).Length;
            var animators = last.GetComponentsInChildren<Animator>(true).Length;
            var trails = last.GetComponentsInChildren<TrailRenderer>(true).Length;
            var time = TimeMs();
            var drawCalls = DrawCalls();
            var score = particles + 2 * (animations + animators) + 3 * trails + time + 5 * drawCalls;
            WriteFile(LOG_FILE, string.Format(CultureInfo.InvariantCulture, LINE, mCurPath, particles, animations, animators, trails, time, drawCalls, score));
        }
        mEffect = null;
        mEffectObject = null;
        mTick = 0;
    }

    protected override void OnTimedFrame() => NoteEffectObject();

    private void NoteEffectObject()
    {
        if (mEffect != null && EngineObject.IsAlive(mEffect.transform))
        {
            mEffectObject = mEffect.transform!.GameObject;
        }
    }

    protected override bool HasItems() => mModelList.Count > 0;

    public override void Exit()
    {
        StepRemoveEffect();
        DestoryFile();
    }
}
