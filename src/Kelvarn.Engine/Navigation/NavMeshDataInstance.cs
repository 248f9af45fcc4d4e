namespace Kelvarn.Engine;

/// <summary>A handle to navigation data added to the navigation system.</summary>
public readonly record struct NavMeshDataInstance(int Id)
{
    /// <summary>Still added.</summary>
    public bool Valid => Id > 0 && NavMeshWorld.Current.Contains(Id);

    /// <summary>Takes the data out of the navigation system.</summary>
    public void Remove() => NavMeshWorld.Current.Remove(Id);
}
