using System.Globalization;
using Kelvarn.Com;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Test;

/// <summary>
/// Times one shader: shows many copies of a monster's model with the shader on its tagged meshes, sums the frame
/// times over a fixed wait and writes a scored line to "shader.csv".
/// </summary>
public sealed class TestShaderCase : BaseCase
{
    public enum State
    {
        Init = 0,
        Create = 1,
        Wait = 2,
        Destory = 3,
    }

    public static readonly string LOG_FILE = "shader.csv";
    private const string LINE = "{0},{1},{2},{3},{4}";

    private int CREATE_COUNT = 100;
    private int WAIT_FRAME = 150;
    private readonly List<GameObject> mCopies = new();
    private List<Shader>? mShaders;
    private State mCurState = State.Init;
    private string? mCurPath;
    private string mShaderName = string.Empty;
    private int mMonsterId;
    private bool mHasHero;
    private Vector3 mHeroPos;
    private int mTick;
    private GameObject? mTemplate;
    private Task<GameObject?>? mLoading;
    private int mPassCount;
    private readonly int mLastDarwCall = 0;
    private int mMaxDarwCall;
    private int waitCount;

    internal State state => mCurState;

    public override void Enter(string[] param)
    {
        CREATE_COUNT = IntParam(param, 0);
        WAIT_FRAME = SecondsToFrames(IntParam(param, 1));
        mMonsterId = IntParam(param, 2);
        mShaderName = param.Length > 3 ? param[3] : string.Empty;
        // The name becomes the line's path only once the shader is timed, so a case that times nothing writes
        // nothing but its header.
        mCurPath = null;
        waitCount = 0;
        Clear();
        // Header first: a template that does not load leaves just this line.
        WriteFile(LOG_FILE, string.Format(CultureInfo.InvariantCulture, LINE, "Path", "PassCount", "Time(ms)", "DarwCall", "Score"));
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
                StepLoadTemplate();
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

    // The template loads asynchronously; the case waits in its init step until it is in or has failed.
    private void StepLoadTemplate()
    {
        if (mLoading == null)
        {
            var path = CaseTables.ModelPathOf(ResourceDefine.MonsterCfg, mMonsterId);
            if (string.IsNullOrEmpty(path))
            {
                mCurState = State.Create;
                return;
            }
            mLoading = CaseScene.current.LoadModelAsync(path);
        }
        if (!mLoading.IsCompleted)
        {
            return;
        }
        mTemplate = mLoading.IsCompletedSuccessfully ? mLoading.Result : null;
        mLoading = null;
        if (mTemplate != null)
        {
            mTemplate.SetActive(false);
            var shader = string.IsNullOrEmpty(mShaderName) ? null : Shader.Find(mShaderName);
            if (shader != null)
            {
                mShaders = [shader];
            }
        }
        mCurState = State.Create;
    }

    private void StepCreateEffect()
    {
        mCurPath = null;
        if (mShaders == null || mShaders.Count == 0 || mTemplate == null)
        {
            return;
        }
        mMaxDarwCall = 0;
        var shader = mShaders[0];
        mShaders.RemoveAt(0);
        mCurPath = shader.Name;
        mTemplate.SetActive(true);
        for (var i = 0; i < CREATE_COUNT; i++)
        {
            var copy = EngineObject.Instantiate(mTemplate);
            mCopies.Add(copy);
            GlobalContext.AssignModelRoot(copy.Transform);
            copy.Transform.Position = mHeroPos + new Vector3(RandomHelper.RandomInt(10, -10), 0f, RandomHelper.RandomInt(10, -10));
            foreach (var renderer in copy.GetComponentsInChildren<Renderer>(true))
            {
                try
                {
                    if (!renderer.GameObject.CompareTag(KvMaterial.RENDER_TAG))
                    {
                        continue;
                    }
                    foreach (var material in renderer.Materials)
                    {
                        if (material != null)
                        {
                            material.Shader = shader;
                            mPassCount = material.PassCount;
                        }
                    }
                }
                catch (Exception e)
                {
                    // One renderer that fails skips the rest of its materials only.
                    EngineLog.LogError(e.Message);
                }
            }
        }
        mTemplate.SetActive(false);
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
        foreach (var copy in mCopies)
        {
            EngineObject.Destroy(copy);
        }
        mCopies.Clear();
        mCurState = State.Create;
        waitCount = 0;
        if (!string.IsNullOrEmpty(mCurPath))
        {
            var time = RenderTiming.TimeMs(mTick, WAIT_FRAME);
            var drawCalls = RenderTiming.DrawCalls(mMaxDarwCall, mLastDarwCall, CREATE_COUNT);
            WriteFile(LOG_FILE, string.Format(CultureInfo.InvariantCulture, LINE, mCurPath, mPassCount, time, drawCalls, 5 * (mPassCount + drawCalls) + time));
        }
        mCurPath = null;
        mTick = 0;
    }

    private void Clear()
    {
        mShaders = null;
        if (mTemplate != null)
        {
            EngineObject.Destroy(mTemplate);
        }
        mTemplate = null;
        _ = Assets.UnloadUnusedAsync();
    }

    public override bool CanQuit() => (mShaders == null || mShaders.Count == 0) && mCurState == State.Create;

    public override void Exit()
    {
        StepRemoveEffect();
        Clear();
        DestoryFile();
    }
}
