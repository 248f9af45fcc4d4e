namespace Kelvarn.Engine;

/// <summary>The textures of one world that untextured drawing shares.</summary>
internal sealed class DefaultTextures : IWorldModule
{
    public Texture2D? White { get; set; }
}
