/*
 * Carries a resource's grade and four flags, either filled after the empty constructor or copied
 * from another instance.
 */
namespace Kelvarn.Config;

/// <summary>Download grade and package flags of a resource.</summary>
public class ResourceConfig : KvConfig
{
    public int grade;
    public bool scene;
    public bool essential;
    public bool core;
    public bool newess;

    public ResourceConfig()
    {
    }

    /// <summary>
    /// A field added to this class must be copied here too, or copies lose it.
    /// </summary>
    public ResourceConfig(ResourceConfig other)
    {
        ArgumentNullException.ThrowIfNull(other);
        grade = other.grade;
        scene = other.scene;
        essential = other.essential;
        core = other.core;
        newess = other.newess;
    }
}
