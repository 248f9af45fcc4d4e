namespace Kelvarn.Test;

/// <summary>The scene the cases work in; a stand-in until the scene facade's entity and effect members are built.</summary>
public static class CaseScene
{
    public static ICaseScene current = new HubCaseScene();
}
