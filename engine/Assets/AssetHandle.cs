using System.Runtime.CompilerServices;

namespace Quillmar.Engine.Assets;

/// <summary>Where an asset load stands.</summary>
public enum AssetStatus
{
    None,
    Loading,
    Succeeded,
    Failed,
}

/// <summary>
/// One caller's hold on a catalogue asset. Awaiting it gives the asset, or null when the load failed (then
/// <see cref="Status"/> is <see cref="AssetStatus.Failed"/> and <see cref="Error"/> says why). Each handle is released once.
/// </summary>
public sealed class AssetHandle<T>
    where T : class
{
    private readonly TaskCompletionSource<T?> m_Completion = new();
    private bool m_Released;

    private Action? m_OnRelease;

    internal AssetHandle(string key)
    {
        Key = key;
    }

    public string Key { get; }

    public AssetStatus Status { get; private set; } = AssetStatus.None;

    public bool IsDone => Status is AssetStatus.Succeeded or AssetStatus.Failed;

    /// <summary>0 until the asset is there, then 1.</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The asset once loaded; null before, on failure and after release.</summary>
    public T? Result { get; private set; }

    public Exception? Error { get; private set; }

    /// <summary>False once released.</summary>
    public bool IsValid => !m_Released;

    public Task<T?> Task => m_Completion.Task;

    public TaskAwaiter<T?> GetAwaiter() => m_Completion.Task.GetAwaiter();

    /// <summary>Gives the hold back; the asset is freed when no handle holds it.</summary>
    public void Release()
    {
        if (m_Released)
        {
            Log.Warning($"The asset handle for \"{Key}\" was already released.");
            return;
        }

        m_Released = true;
        Result = null;
        var release = m_OnRelease;
        m_OnRelease = null;
        release?.Invoke();
    }

    internal void MarkLoading(Action onRelease)
    {
        Status = AssetStatus.Loading;
        m_OnRelease = onRelease;
    }

    internal void Complete(object? asset, Exception? error)
    {
        if (error is null && asset is T typed)
        {
            Result = m_Released ? null : typed;
            Status = AssetStatus.Succeeded;
            m_Completion.TrySetResult(Result);
            return;
        }

        Error = error ?? new InvalidCastException($"The asset \"{Key}\" is a {asset?.GetType().Name ?? "null"}, not a {typeof(T).Name}.");
        Status = AssetStatus.Failed;
        m_Completion.TrySetResult(null);
    }
}
