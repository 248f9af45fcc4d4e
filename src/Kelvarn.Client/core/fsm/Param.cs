namespace Kelvarn;

/// <summary>Typed, integer-named parameter of a state machine; only the slot of its kind is meant to be used.</summary>
public abstract class Param
{
    public int intValue;
    public long longValue;
    public bool boolValue;
    public double doubleValue;
    public FuncParamHandler? funcValue;
    protected int name;

    // The machine that holds it; a parameter held by two machines turns their remembered results off.
    internal StateMachine? owner;

    protected Param(int name, ParamType type)
    {
        this.name = name;
        Type = type;
    }

    public int Name => name;

    public ParamType Type { get; }

    public void Clear()
    {
        intValue = 0;
        longValue = 0;
        boolValue = false;
        doubleValue = 0;
        funcValue = null;
    }
}
