namespace Kelvarn;

/// <summary>How a bundle's object templates were prepared when it was built.</summary>
public static class ResChangeType
{
    public const int NONE = 0;

    /// <summary>Meshes and materials stripped; rebuilt at load from the template's material description.</summary>
    public const int MESH_PREFAB = 1;

    public const int UI_PREFAB = 2;
}
