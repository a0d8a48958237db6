using Quillmar.Engine.Assets;

namespace Quillmar.Engine;

/// <summary>
/// Object templates written in code. Each is built once, on first use, into a store that belongs to no scene and is
/// never active (no hooks, never drawn); <see cref="Instantiate"/> copies it.
/// </summary>
public static class Templates
{
    private static readonly Dictionary<string, Func<SceneObject>> s_Builders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, SceneObject> s_Built = new(StringComparer.Ordinal);
    private static int s_LoaderRegistered;

    public static void Register(string key, Func<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(build);
        if (Interlocked.Exchange(ref s_LoaderRegistered, 1) == 0)
        {
            AssetLoaders.Register(new TemplateLoader());
        }

        s_Builders[key] = build;
        s_Built.Remove(key);
    }

    public static bool IsRegistered(string key) => s_Builders.ContainsKey(key);

    /// <summary>The stored template itself (built on first use), for reading its components without copying.</summary>
    public static SceneObject? Get(string key)
    {
        if (s_Built.TryGetValue(key, out var built) && !built.IsDestroyed)
        {
            return built;
        }

        if (!s_Builders.TryGetValue(key, out var build))
        {
            return null;
        }

        var store = World.TemplateStore;
        var previous = World.BuildTarget;
        World.BuildTarget = store;
        try
        {
            built = build();
        }
        finally
        {
            World.BuildTarget = previous;
        }

        var root = built.Transform.Root.Object;
        if (root.RootScene != store)
        {
            root.Transform.Detach();
            root.RootScene = store;
            store.m_Roots.Add(root);
        }

        s_Built[key] = built;
        return built;
    }

    /// <summary>A copy of the template under <paramref name="parent"/>; throws for an unknown key.</summary>
    public static SceneObject Instantiate(string key, Transform? parent = null)
    {
        var template = Get(key) ?? throw new ArgumentException($"No template is registered under '{key}'.", nameof(key));
        return Objects.Instantiate(template, parent);
    }

    /// <summary>Lets named resources and catalogue entries of type <see cref="SceneObject"/> resolve to templates.</summary>
    private sealed class TemplateLoader : AssetLoader
    {
        public override bool Handles(Type type) => type == typeof(SceneObject);

        public override string? FindResource(string resourcesFolder, string path) => IsRegistered(path) ? path : null;

        // Building touches engine state, so it waits for the main-thread step.
        public override object? Read(AssetSource source, Type type) => null;

        public override object? Finish(object? read, AssetSource source, Type type) =>
            Get(source.Location) ?? (source.Key is { } key ? Get(key) : null);
    }

    /// <summary>Forgets built templates (and registrations when asked) at host start and shutdown.</summary>
    internal static void Reset(bool forgetRegistrations)
    {
        s_Built.Clear();
        if (forgetRegistrations)
        {
            s_Builders.Clear();
        }
    }
}
