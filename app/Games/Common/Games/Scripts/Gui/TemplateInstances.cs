using Quillmar.Engine;
using Quillmar.Framework.AssetLoading;

namespace _App.Games.Common.Games.Scripts.Gui;

/// <summary>The one way the world screens copy a template they loaded by reference: copy it, then let the reference go.</summary>
public static class TemplateInstances
{
    /// <summary>Loads the template, copies it under <paramref name="parent"/> and releases the reference.</summary>
    /// <exception cref="InvalidOperationException">The template did not load (the loader has logged why).</exception>
    public static async Task<SceneObject> LoadAndInstantiate(AssetReferenceAuto reference, Transform parent, string what)
    {
        ArgumentNullException.ThrowIfNull(reference);
        var template = await reference.LoadObject<SceneObject>();
        return Instantiate(template, reference, parent, what);
    }

    /// <summary>Copies a template already loaded through <paramref name="reference"/> and releases that load.</summary>
    public static SceneObject Instantiate(SceneObject? template, AssetReferenceAuto reference, Transform parent, string what)
    {
        ArgumentNullException.ThrowIfNull(reference);
        ArgumentNullException.ThrowIfNull(parent);
        if (template is null)
        {
            reference.UnloadAsset();
            throw new InvalidOperationException($"The {what} template \"{reference.AssetGUID}\" did not load; nothing to show.");
        }

        var copy = Objects.Instantiate(template, parent);
        copy.SetActive(true);
        reference.UnloadAsset();
        return copy;
    }
}
