/*
 * Finishes as soon as the platform reports its SDK as initialised. Enter ends the step at once on
 * the default and experience channels or when the SDK is already up; otherwise it starts the
 * initialisation and Update polls the flag.
 */
using Kelvarn.Engine;
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Initialises the channel SDK; after 10 s of waiting shows the hint "136" once.</summary>
public class InitSdkNode : PNode
{
    private readonly int mTimeOut = 10;
    private float mCountTime;
    private bool mIsTimeOut;
    private IDisposable? mPanel;

    public InitSdkNode() : base(NodeDefine.InitSdk)
    {
    }

    public override void Enter()
    {
        mCountTime = 0f;
        mIsTimeOut = false;
        var platform = ShellServices.Platform;
        if (platform.IS_DEFAULT_CHANNEL || platform.IS_EXP_CHANNEL || platform.mSDKInited)
        {
            Done();
            return;
        }

        platform.InitSdk();
    }

    public override void Update()
    {
        if (mIsDone)
        {
            base.Update();
            return;
        }

        if (ShellServices.Platform.mSDKInited)
        {
            Done();
            return;
        }

        mCountTime += Time.DeltaTime;
        // Passing the limit only shows the hint; the step keeps waiting. The flag stops later
        // frames from opening another panel.
        if (!mIsTimeOut && mCountTime >= mTimeOut)
        {
            mIsTimeOut = true;
            mPanel = ShellServices.Panels.ShowMsgPanel(ShellServices.Platform.GetHintMsg(MessageCode.ERROR_COMMON_CHECK_SDK_OUTTIME.ToString()));
        }
    }

    public override void Done()
    {
        base.Done();
        // A late SDK start also ends here, so the hint goes away with the step.
        mPanel?.Dispose();
        mPanel = null;
    }
}
