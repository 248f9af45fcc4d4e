using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>Carries the id of the entity whose model object holds it, so touch picking can turn a hit into an entity.</summary>
public class DataBehaviour : Behaviour
{
    public long id;
}
