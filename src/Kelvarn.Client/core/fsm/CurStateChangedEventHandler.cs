namespace Kelvarn;

/// <summary>Listener of a machine's state changes.</summary>
public delegate void CurStateChangedEventHandler(StateMachine fsm);
