namespace Kelvarn.Data;

/// <summary>Who computes an entity: the client (SINGLE) or the server (MULT).</summary>
public enum EntityMode
{
    SINGLE = 0,
    MULT = 1,
    NONE = 2,
}
