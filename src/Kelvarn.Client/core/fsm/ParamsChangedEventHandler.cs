namespace Kelvarn;

/// <summary>Listener of a parameter change.</summary>
public delegate void ParamsChangedEventHandler(StateMachine fsm, ParamsChangedEvent e);
