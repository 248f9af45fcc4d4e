namespace Kelvarn.Game;

/// <summary>A script table that sprite ids are stored into by name; a dotted name is a path into nested tables.</summary>
public interface ISpriteIdTable
{
    void SetId(string path, int id);
}
