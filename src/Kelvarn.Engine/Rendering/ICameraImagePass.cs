namespace Kelvarn.Engine;

/// <summary>
/// An image pass on a camera's object: gets what the camera drew and writes the result, usually with
/// <see cref="Graphics.Blit(Texture, RenderTexture, Material, int)"/>. Passes run in component order.
/// </summary>
public interface ICameraImagePass
{
    void OnCameraImage(RenderTexture source, RenderTexture destination);
}
