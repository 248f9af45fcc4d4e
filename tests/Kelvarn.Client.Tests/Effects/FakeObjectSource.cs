/*
 * Answers each model load with a task that stays pending until the test calls Complete with the
 * request's index, counted from zero in call order, so loads can finish late, out of order or with
 * null.
 */
using Kelvarn.Com;
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Effects;

/// <summary>Model objects the test hands out per request; given back objects are recorded.</summary>
internal sealed class FakeObjectSource : IModelObjectSource
{
    public readonly List<(string Path, TaskCompletionSource<GameObject?> Load)> Requests = new();
    public readonly List<GameObject> Released = new();

    public Task<GameObject?> Load(string path)
    {
        var load = new TaskCompletionSource<GameObject?>();
        Requests.Add((path, load));
        return load.Task;
    }

    public void Release(string path, GameObject instance) => Released.Add(instance);

    /// <summary>
    /// A request can be completed once; SetResult throws the second time.
    /// </summary>
    public void Complete(int request, GameObject? go) => Requests[request].Load.SetResult(go);
}
