/*
 * Numbers the settings and scene events that PerformManager works with. UpdateSetting takes plain
 * ints, so a caller that passes a literal is tied to these values, and renumbering a member would
 * select another setting without a compile error. The event ids have gaps: 525 to 527, 529 and 530
 * are unnamed here.
 */
namespace Kelvarn.Game;

public partial class PerformManager
{
    /// <summary>The numbered settings that <see cref="UpdateSetting(int, int)"/> applies.</summary>
    public enum SettingType
    {
        IsNetwork = 1,
        IsShowFps = 2,
        IsOpenVoice = 3,
        IsOpenSound = 4,
        Quality = 5,
        PlayerCount = 6,
        IsDebugFight = 7,
        IsShowLog = 8,
        IsOpenVAsyn = 9,
        IsShowEffect = 10,
        IsSkillLosck = 11,
        IsLogLoadingAB = 12,
        IsShowPet = 13,
        IsShowTittle = 14,
        HideMagic = 15,
        HideSkillType = 16,
    }

    /// <summary>Scene events raised by the settings and the low-frame-rate watch.</summary>
    internal static class SceneEvent
    {
        public const int OnMusicChange = 520;
        public const int OnAudioChange = 521;
        public const int OnMaxPlayerChange = 522;
        public const int OnEffectChange = 523;
        public const int OnShowPetChange = 524;
        public const int OnSkillLock = 528;
        public const int OnMagicEffectChange = 531;
    }
}
