namespace Kelvarn;

/// <summary>A record that reads and writes itself through one routine of the binary archive.</summary>
public interface ISerializable
{
    void Serialize(CSerialize ar);
}
