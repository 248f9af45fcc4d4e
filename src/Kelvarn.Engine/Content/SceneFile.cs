using Kelvarn.Engine.Content;

namespace Kelvarn.Engine;

/// <summary>A scene stored in a bundle: its root templates and settings. Load it by name through <see cref="SceneLoader"/>.</summary>
public sealed class SceneFile : EngineObject
{
    internal SceneFile(string name, TemplateGraph graph) : base(name)
    {
        Graph = graph;
    }

    internal TemplateGraph Graph { get; }

    /// <summary>Scene settings (ambient colour, fog and the like) as texts.</summary>
    public IReadOnlyDictionary<string, string> Settings => Graph.Settings;

    public int RootCount => Graph.Roots().Count();

    internal override void RunDestroy() => IsDestroyed = true;
}
