using System.Globalization;
using FlexBuffers;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Test;

/// <summary>
/// Times world effects: plays each effect many times around the hero, sums the frame times over a fixed wait and
/// writes one scored line per effect to "effect.csv".
/// </summary>
public sealed class TestEffectCase : BaseCase
{
    public enum State
    {
        Init = 0,
        Create = 1,
        Wait = 2,
        Destory = 3,
    }

    public static readonly string LOG_FILE = "effect.csv";
    private const string LINE = "{0},{1},{2},{3},{4},{5},{6},{7}";

    private int CREATE_COUNT = 100;
    private int WAIT_FRAME = 150;
    private readonly List<int> mModelList = new();
    private readonly List<long> mEffectList = new();
    private State mCurState = State.Init;
    private string mCurPath = string.Empty;
    private bool mHasHero;
    private Vector3 mHeroPos;
    // The last effect made for the item; its object is looked up at removal, since effects load asynchronously.
    private long mEffect;
    private int mTick;
    private int mEffectID;
    // Draw-call counters; nothing measures them on this engine, so the column stays 0.
    private readonly int mLastDarwCall = 0;
    private int mMaxDarwCall;
    private int waitCount;

    internal State state => mCurState;

    public override void Enter(string[] param)
    {
        CREATE_COUNT = IntParam(param, 0);
        WAIT_FRAME = SecondsToFrames(IntParam(param, 1));
        mEffectID = IntParam(param, 2);
        waitCount = 0;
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

    public override void Update()
    {
        if (!mHasHero)
        {
            mHasHero = CaseScene.current.TryGetHeroPosition(out mHeroPos);
            return;
        }
        switch (mCurState)
        {
            case State.Init:
                mCurState = State.Create;
                break;
            case State.Create:
                StepCreateEffect();
                break;
            case State.Wait:
                StepWaitSeconds();
                break;
            case State.Destory:
                StepRemoveEffect();
                break;
        }
    }

    private void StepCreateEffect()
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
        var scene = CaseScene.current;
        for (var i = 0; i < CREATE_COUNT; i++)
        {
            var at = mHeroPos + new Vector3(RandomHelper.RandomInt(10, -10), 0f, RandomHelper.RandomInt(10, -10));
            var objectId = scene.PlaySceneEffect(id, at);
            if (objectId != 0)
            {
                mEffect = objectId;
                mEffectList.Add(objectId);
            }
        }
        mCurState = State.Wait;
    }

    private void StepWaitSeconds()
    {
        waitCount++;
        mTick += (int)MathF.Floor(Time.UnscaledDeltaTime * 1000f);
        if (waitCount > WAIT_FRAME)
        {
            mCurState = State.Destory;
            waitCount = 0;
        }
    }

    private void StepRemoveEffect()
    {
        var scene = CaseScene.current;
        var last = mEffect != 0 ? scene.GetSceneEffectObject(mEffect) : null;
        foreach (var id in mEffectList)
        {
            scene.RemoveSceneEffect(id);
        }
        mEffectList.Clear();
        mCurState = State.Create;
        waitCount = 0;
        // Counted after the removal, on the hidden object, inactive parts included.
        if (last != null && !string.IsNullOrEmpty(mCurPath))
        {
            var particles = last.GetComponentsInChildren<ParticleSystem>(true).Length;
            var animations = last.GetComponentsInChildren<Animation>(true).Length;
            var animators = last.GetComponentsInChildren<Animator>(true).Length;
            var trails = last.GetComponentsInChildren<TrailRenderer>(true).Length;
            var time = RenderTiming.TimeMs(mTick, WAIT_FRAME);
            var drawCalls = RenderTiming.DrawCalls(mMaxDarwCall, mLastDarwCall, CREATE_COUNT);
            var score = particles + 2 * (animations + animators) + 3 * trails + time + 5 * drawCalls;
            WriteFile(LOG_FILE, string.Format(CultureInfo.InvariantCulture, LINE, mCurPath, particles, animations, animators, trails, time, drawCalls, score));
        }
        mEffect = 0;
        mTick = 0;
    }

    public override bool CanQuit() => mModelList.Count == 0 && mCurState == State.Create;

    public override void Exit()
    {
        StepRemoveEffect();
        DestoryFile();
    }
}
