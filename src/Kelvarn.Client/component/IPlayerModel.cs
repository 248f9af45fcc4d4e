/*
 * Extends the model contract with outfit parts addressed by name, and with paired calls to enter
 * and leave a mount or a throne.
 */
namespace Kelvarn.Com;

/// <summary>An avatar model: outfit parts, mounts and the throne.</summary>
public interface IPlayerModel : IModel
{
    void ChangePart(string part, string path);

    void RevertPart(string part);

    void ClearPart(string part, bool isDirty);

    void Ride(string path, float scale);

    void UnRide();

    void Throne(string path, string animPath);

    void UnThrone();

    void SetAlwaysEffect();

    void MoreRideMount(int modelId, int index);

    void DeleteMoreMountModel();
}
