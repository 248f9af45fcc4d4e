namespace Kelvarn.Com;

/// <summary>The crowd renderer the components reach; null until the crowd renderer exists.</summary>
public static class CrowdSkinning
{
    public static ICrowdSkinning? manager;
}
