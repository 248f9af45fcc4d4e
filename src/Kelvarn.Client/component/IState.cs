namespace Kelvarn.Com;

/// <summary>The entity's state graph: its current state, blackboard and parameters.</summary>
public interface IState : IComponent
{
    void Pause(bool pause);

    void SetCurState(int state);

    /// <summary>The current state id; -1 without one.</summary>
    int GetCurState();

    void AddData(string name, object value);

    void RemoveData(string name);

    void SetParamValue(int id, FuncParamHandler value);
    void SetParamValue(int id, int value);
    void SetParamValue(int id, long value);
    void SetParamValue(int id, double value);
    void SetParamValue(int id, bool value);

    bool GetBoolValue(int id);

    int GetIntValue(int id);

    long GetLongValue(int id);
}
