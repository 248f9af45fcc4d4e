using Kelvarn.Engine;

namespace Kelvarn.Data;

/// <summary>The hero's joystick direction.</summary>
public class StickData : KvData
{
    public Vector3 value;

    public StickData() : base(DataDefine.Stick, true, false)
    {
    }

    // Exact test: the engine's vector equality has a tolerance.
    public bool IsHaveDir() => value.x != 0f || value.y != 0f || value.z != 0f;
}
