namespace Quillmar.Engine;

/// <summary>
/// What the loop's pacing may wait on instead of a plain sleep: work posted to the main thread from another thread
/// since the last update step. Work the main thread posts itself never wakes it, so a routine that yields every frame
/// keeps the target frame rate.
/// </summary>
public interface IFrameWake
{
    /// <summary>Waits up to <paramref name="timeout"/>; true as soon as such work is waiting, false when none came.</summary>
    bool Wait(TimeSpan timeout);
}
