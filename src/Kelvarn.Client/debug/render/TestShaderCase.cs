using System.Globalization;
using Kelvarn.Com;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Test;

/// <summary>
/// Times one shader: shows many copies of a monster's model with the shader on its tagged meshes, sums the frame
/// times over a fixed wait and writes a scored line to "shader.csv".
/// </summary>
public sealed class TestShaderCase : RenderTimingCase
{
    public static readonly string LOG_FILE = "shader.csv";
    private const string LINE = "{0},{1},{2},{3},{4}";

    private readonly List<GameObject> mCopies = new();
    private List<Shader>? mShaders;
    private string? mCurPath;
    private string mShaderName = string.Empty;
    private int mMonsterId;
    private GameObject? mTemplate;
    private Task<GameObject?>? mLoading;
    private int mPassCount;

    public override void Enter(string[] param)
    {
        ReadCountAndWait(param);
        mMonsterId = IntParam(param, 2);
        mShaderName = param.Length > 3 ? param[3] : string.Empty;
        // The name becomes the line's path only once the shader is timed, so a case that times nothing writes
        // nothing but its header.
        mCurPath = null;
        Clear();
        // Header first: a template that does not load leaves just this line.
        WriteFile(LOG_FILE, string.Format(CultureInfo.InvariantCulture, LINE, "Path", "PassCount", "Time(ms)", "DarwCall", "Score"));
    }

    // The template loads asynchronously; the case waits in its init step until it is in or has failed.
    protected override void StepInit()
    {
        if (mLoading == null)
        {
            var path = CaseTables.ModelPathOf(ResourceDefine.MonsterCfg, mMonsterId);
            if (string.IsNullOrEmpty(path))
            {
                mCurState = State.Create;
                return;
            }
            // The bundle loader has no synchronous loads.
            mLoading = ResourceHelper.LoadGameObjectAsync(path);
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

    protected override void StepCreateEffect()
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
            copy.Transform.Position = AroundHero();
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

    protected override void StepRemoveEffect()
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
            var time = TimeMs();
            var drawCalls = DrawCalls();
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

    protected override bool HasItems() => mShaders != null && mShaders.Count > 0;

    public override void Exit()
    {
        StepRemoveEffect();
        Clear();
        DestoryFile();
    }
}
