using Quillmar.Engine;
using Quillmar.Engine.Audio;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Cashe;

namespace Quillmar.Presentation.Sound;

/// <summary>
/// The pool of audio sources every action borrows from: copies of one template under a persistent parent, three made
/// up front, more when all are out. It never shrinks.
/// </summary>
public class AudioSourceCache : ObjectCache<int, AudioSource>
{
    /// <summary>All sources live under this key.</summary>
    public const int Key = 0;

    /// <summary>Sources made up front.</summary>
    public const int InitialCount = 3;

    private bool m_Initialized;

    public bool IsInitialized => m_Initialized;

    /// <summary>Makes the pool's parent object and its first sources from <paramref name="template"/>.</summary>
    /// <exception cref="InvalidOperationException">The template does not load or has no audio source.</exception>
    public virtual async Task InitializeCache(string cacheName, AssetReferenceAuto template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (m_Initialized)
        {
            return;
        }

        Initialize(cacheName, createParent: true, dontDestroy: true, setActiveStatus: true);
        var source = await template.LoadObjectWithComponent<AudioSource>()
            ?? throw new InvalidOperationException($"The audio source template \"{template.AssetGUID}\" did not load; the sound system cannot start.");
        Allocate(Key, source, InitialCount, newInstances: false);
        m_Initialized = true;
    }

    protected override void OnNewInstance(int name, AudioSource newInstance)
    {
    }
}

/// <summary>The shipped audio source template: an object with one audio source, known to the catalogue by its key.</summary>
public static class AudioSourceTemplate
{
    /// <summary>The catalogue key the shipped sound settings name as their source template.</summary>
    public const string Key = "5d1f0c3a7b2e4c869a1d3f5b7c9e0a24";

    /// <summary>Registers the template with the running host unless something already did.</summary>
    public static void EnsureRegistered()
    {
        if (!Templates.IsRegistered(Key))
        {
            Templates.Register(Key, () => new SceneObject("AudioSource").AddComponent<AudioSource>().Object);
        }
    }
}
