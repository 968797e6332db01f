namespace Quml.Packages;

/// <summary>
/// Work of an operation that runs on a worker thread; the operation polls <see cref="TryTake"/> on the main thread and
/// applies the value there, so package state only ever changes on the main thread.
/// </summary>
internal sealed class BackgroundWork<T>
{
    readonly CancellationTokenSource _cancel = new();
    Task? _task;
    T? _value;

    public void Start(Func<CancellationToken, Task<T>> work)
    {
        var token = _cancel.Token;
        _task = Task.Run(async () => _value = await work(token).ConfigureAwait(false), token);
    }

    /// <summary>False while running; then true with the value, or true with an error text.</summary>
    public bool TryTake(out T? value, out string? error)
    {
        value = default;
        error = null;
        if (_task is null || !_task.IsCompleted) return false;
        if (_task.IsCanceled) error = "the operation was cancelled";
        else if (_task.Exception?.InnerException is { } e) error = Describe(e);
        else value = _value;
        return true;
    }

    public void Cancel() => _cancel.Cancel();

    /// <summary>The exception the work ended with, once it has ended; null on success.</summary>
    public Exception? Error => _task is { IsCompleted: true } ? _task.Exception?.InnerException : null;

    public static string Describe(Exception e) => e switch
    {
        IOException or InvalidDataException or ManifestSignatureException or ManifestRollbackException or DownloadException or ArgumentException or AuthoringException or UnauthorizedAccessException => e.Message,
        _ => $"{e.GetType().Name}: {e.Message}",
    };
}
