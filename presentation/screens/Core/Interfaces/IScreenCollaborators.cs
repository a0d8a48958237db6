using Quillmar.Engine;
using Quillmar.Framework.Screens;

namespace Quillmar.Framework.Screens.Core;

/// <summary>Makes a screen's object from its template the first time a record needs it.</summary>
public interface IScreenLoader
{
    /// <summary>The screen object of class <typeparamref name="T"/> under <paramref name="parent"/>, inactive; null when none could be made.</summary>
    Task<T?> LoadScreen<T>(Transform parent, string? templateKey)
        where T : Component;

    void UnloadScreen<T>(T screen)
        where T : Component;
}

/// <summary>Covers the scene while a screen shown on top loads for the first time.</summary>
public interface IScreenLoadingOverlay
{
    void Init();

    /// <summary>Started, not awaited, by the holder; <paramref name="descriptor"/> is the screen class being loaded.</summary>
    Task Show(Type descriptor, IScreenItem screenItem);

    void Hide(bool hasOwnBackground);
}

/// <summary>A full-size catcher of touches above everything else of its parent.</summary>
public interface IInputBlocker
{
    void SetBlocker(bool enabled);

    void SetParent(RectangleTransform parent);
}

/// <summary>The blurred snapshot behind a screen or the loading overlay, kept under the screen class it belongs to.</summary>
public interface IScreenBackground
{
    void Init();

    void CleanUp(Type descriptor);

    Task RenderBackground(Type descriptor);

    void RenderBackgroundInstant(Type descriptor);
}
