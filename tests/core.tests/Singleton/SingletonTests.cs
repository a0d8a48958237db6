/*
 * Checks Singleton, which makes a plain object once, and SingletonMono, whose instance is a
 * component taken from the scene or else created, and is kept in a persistent scene. Each
 * component test runs in its own headless host and uses its own nested type, because static state
 * is separate for each closed generic type.
 */
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Framework.Singleton;

namespace Quillmar.Framework.Tests.Singleton;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters because hosts work with
/// static engine state.
/// </summary>
[Collection(nameof(FrameLoop))]
public class SingletonTests
{
    [Fact]
    public void Plain_singleton_is_created_once()
    {
        Assert.Same(Singleton<Counter>.Instance, Singleton<Counter>.Instance);
    }

    [Fact]
    public void Missing_component_singleton_is_created_persistent_and_reused()
    {
        using var host = HeadlessHost.Start();

        var instance = CreatedSingleton.Instance;

        Assert.NotNull(instance);
        Assert.Same(instance, CreatedSingleton.Instance);
        Assert.Equal(typeof(CreatedSingleton).FullName + " (Singleton)", instance.Object.Name);
        Assert.True(instance.Object.Scene!.IsPersistent);
        Assert.True(CreatedSingleton.IsInstanceValid());
    }

    [Fact]
    public void An_instance_already_in_a_scene_is_taken_and_kept_across_scenes()
    {
        using var host = HeadlessHost.Start();
        // Added before Instance is first read, so the getter finds this component and makes no
        // other.
        var placed = new SceneObject("Placed").AddComponent<PlacedSingleton>();

        Assert.Same(placed, PlacedSingleton.Instance);
        Assert.True(placed.Object.Scene!.IsPersistent);
    }

    [Fact]
    public void After_an_instance_is_destroyed_no_instance_is_handed_out_again()
    {
        using var host = HeadlessHost.Start();
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var instance = DestroyedSingleton.Instance!;
            // Destroys at once, as no frame is stepped here that could complete a delayed destroy.
            Objects.DestroyNow(instance);

            // The getter logs a warning and gives null instead of creating a replacement, so
            // callers must be ready for null.
            Assert.Null(DestroyedSingleton.Instance);
            Assert.Contains(sink.Entries, entry => entry.Level == LogLevel.Warning
                && entry.Message == "[Singleton] Instance '" + typeof(DestroyedSingleton).FullName + "' already destroyed. Returning null.");
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    private sealed class Counter
    {
    }

    private sealed class CreatedSingleton : SingletonMono<CreatedSingleton>
    {
    }

    private sealed class PlacedSingleton : SingletonMono<PlacedSingleton>
    {
    }

    /// <summary>
    /// Kept to a single test, since Instance gives null once its component has been destroyed.
    /// </summary>
    private sealed class DestroyedSingleton : SingletonMono<DestroyedSingleton>
    {
    }
}
