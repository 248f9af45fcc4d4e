namespace Kelvarn;

/// <summary>Error type for an invalid state-machine parameter.</summary>
public class StateMachineParamInvalidatedException : Exception
{
    public StateMachineParamInvalidatedException(string message)
        : base(message)
    {
    }
}
