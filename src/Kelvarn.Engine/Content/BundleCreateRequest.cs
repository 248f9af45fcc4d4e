using Kelvarn.Engine.Content;

namespace Kelvarn.Engine;

/// <summary>An asynchronous bundle open: the file is read and checked off the main thread; <see cref="Bundle"/> is null on failure.</summary>
public sealed class BundleCreateRequest : AsyncOperation
{
    private readonly string _path;
    private BundleReader? _reader;
    private string? _error;

    internal BundleCreateRequest(string path)
    {
        _path = path;
        _ = Task.Run(() =>
        {
            _reader = Bundle.ReadFile(path, out _error);
            Finish();
        });
    }

    public Bundle? Bundle { get; private set; }

    protected override void OnCompleting()
    {
        Bundle = _reader is null ? Bundle.Fail(_path, _error) : Bundle.Register(_reader, _path);
    }
}
