using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// A raw image showing an effect for the scripts: it tells them when it is enabled, disabled or destroyed, and when
/// it is switched to another effect (as the destroy of the one it showed).
/// </summary>
public class EffectRawImage : RawImage
{
    private int effectId;
    private Action? onDisableFunc;
    private Action? onDestroyFunc;
    private Action? onEnableFunc;

    protected EffectRawImage()
    {
    }

    public int EffectId
    {
        get => effectId;
        set
        {
            if (value == effectId)
            {
                return;
            }
            Call(onDestroyFunc);
            effectId = value;
        }
    }

    public Action? OnDisableFunc
    {
        get => onDisableFunc;
        set => onDisableFunc = value;
    }

    public Action? OnDestroyFunc
    {
        get => onDestroyFunc;
        set => onDestroyFunc = value;
    }

    public Action? OnEnableFunc
    {
        get => onEnableFunc;
        set => onEnableFunc = value;
    }

    protected override void OnEnabled()
    {
        Call(onEnableFunc);
        base.OnEnabled();
    }

    protected override void OnDisabled()
    {
        Call(onDisableFunc);
        base.OnDisabled();
    }

    protected override void OnDestroying()
    {
        Call(onDestroyFunc);
        onDisableFunc = null;
        onDestroyFunc = null;
        onEnableFunc = null;
        base.OnDestroying();
    }

    // A failing script callback is logged and does not stop the image's own handling.
    private void Call(Action? callback)
    {
        if (callback is null)
        {
            return;
        }
        try
        {
            callback();
        }
        catch (Exception e)
        {
            LogHelper.Exception(e, this);
        }
    }
}
