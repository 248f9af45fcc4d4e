namespace Kelvarn.Game;

/// <summary>What the shell needs of the flow manager until it exists.</summary>
public interface IFlowService
{
    bool mIsHeroShow { get; }
}
