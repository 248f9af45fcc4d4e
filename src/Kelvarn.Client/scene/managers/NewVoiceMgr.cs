namespace Kelvarn.Game;

/// <summary>Voice messages; its hooks stay empty until its own subsystem is built.</summary>
public sealed class NewVoiceMgr : BaseMgr
{
    public NewVoiceMgr(SceneManager owner)
        : base(owner, nameof(NewVoiceMgr))
    {
    }
}
