namespace Kelvarn.Com;

/// <summary>The ids of the model events raised on an object's bus; they keep the numbers of the entity bus.</summary>
public static class ModelEvents
{
    /// <summary>Argument list [object]: the new object is placed, parented, layered and hidden.</summary>
    public const int MODEL_CHANGE_EVENT = 1;

    /// <summary>Argument list [object]: a new object has been adopted, before it is placed.</summary>
    public const int MODEL_CREATED_EVENT = 2;

    /// <summary>long 0: the object is ready to render.</summary>
    public const int MODEL_RENDER_EVENT = 3;

    /// <summary>long: the new visibility, 1 shown and 0 hidden.</summary>
    public const int MODEL_VISIBLE_EVENT = 4;

    /// <summary>string: the asset path whose load produced nothing.</summary>
    public const int LOAD_NULL_ERROR = 7;
}
