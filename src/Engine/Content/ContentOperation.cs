namespace Engine.Content;

/// <summary>
/// A pending or finished request to the content system. It completes once, with a result or an error, on the
/// main thread; continuations that wait on the main loop run inside that call, so nothing hops through the thread
/// pool. <see cref="Release"/> gives the handle back.
/// </summary>
public sealed class ContentOperation<T>
{
    private readonly TaskCompletionSource<T> _completion = new();
    private readonly Action<ContentOperation<T>>? _onRelease;

    public ContentOperation(Action<ContentOperation<T>>? onRelease = null) => _onRelease = onRelease;

    public Task<T> Task => _completion.Task;

    public bool IsDone => _completion.Task.IsCompleted;

    /// <summary>False once the handle has been released.</summary>
    public bool IsValid { get; private set; } = true;

    public float PercentComplete { get; private set; }

    public event Action<float>? ProgressChanged;

    public static ContentOperation<T> FromResult(T result, Action<ContentOperation<T>>? onRelease = null)
    {
        var operation = new ContentOperation<T>(onRelease);
        operation.Complete(result);
        return operation;
    }

    public static ContentOperation<T> FromException(Exception error, Action<ContentOperation<T>>? onRelease = null)
    {
        var operation = new ContentOperation<T>(onRelease);
        operation.Fail(error);
        return operation;
    }

    public void ReportProgress(float fraction)
    {
        if (IsDone)
            return;
        PercentComplete = Math.Clamp(fraction, 0f, 1f);
        ProgressChanged?.Invoke(PercentComplete);
    }

    public void Complete(T result)
    {
        if (IsDone)
            throw new InvalidOperationException("The content operation has already finished; complete it only once.");
        PercentComplete = 1f;
        ProgressChanged?.Invoke(1f);
        _completion.SetResult(result);
    }

    public void Fail(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (IsDone)
            throw new InvalidOperationException("The content operation has already finished; fail it only once.");
        _completion.SetException(error);
    }

    /// <summary>Gives the handle back once; later calls do nothing.</summary>
    public void Release()
    {
        if (!IsValid)
            return;
        IsValid = false;
        _onRelease?.Invoke(this);
    }

    /// <summary>
    /// Awaits the result, forwarding progress; cancelling <paramref name="cancellationToken"/> ends the wait with a
    /// cancellation error while the operation itself runs on.
    /// </summary>
    public async Task<T> ToTask(IProgress<float>? progress = null, CancellationToken cancellationToken = default)
    {
        if (progress == null)
            return await Task.WaitAsync(cancellationToken);
        Action<float> forward = progress.Report;
        ProgressChanged += forward;
        try
        {
            return await Task.WaitAsync(cancellationToken);
        }
        finally
        {
            ProgressChanged -= forward;
        }
    }
}
