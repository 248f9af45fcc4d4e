namespace Kelvarn.Test;

/// <summary>The fixed list of cases the scripts may start by class name; nothing else is ever built by name.</summary>
public static class CaseRegistry
{
    private static readonly Dictionary<string, Func<BaseCase>> s_cases = new(StringComparer.Ordinal)
    {
        ["TestNetworkCase"] = () => new TestNetworkCase(),
        ["TestEffectCase"] = () => new TestEffectCase(),
        ["TestShaderCase"] = () => new TestShaderCase(),
        ["TestSwitchScene"] = () => new TestSwitchScene(),
        ["TestAddEntityCase"] = () => new TestAddEntityCase(),
        ["TestAddPlayerCase"] = () => new TestAddPlayerCase(),
        ["TestWarCase"] = () => new TestWarCase(),
        ["TestFashionCase"] = () => new TestFashionCase(),
        ["TestHeroRandomCase"] = () => new TestHeroRandomCase(),
        ["TestEntityResCase"] = () => new TestEntityResCase(),
        ["TestRemoveEnitty"] = () => new TestRemoveEnitty(),
        ["TestDataToLuaCase"] = () => new TestDataToLuaCase(),
        ["TestSceneCase"] = () => new TestSceneCase(),
    };

    public static IReadOnlyCollection<string> names => s_cases.Keys;

    /// <summary>Adds or removes (null) a case under a name; only tests do this.</summary>
    internal static void SetForTests(string className, Func<BaseCase>? make)
    {
        if (make == null)
        {
            s_cases.Remove(className);
        }
        else
        {
            s_cases[className] = make;
        }
    }

    /// <summary>A new case of that class name (case-sensitive), or null when there is none.</summary>
    public static BaseCase? Create(string className) => s_cases.TryGetValue(className, out var make) ? make() : null;
}
