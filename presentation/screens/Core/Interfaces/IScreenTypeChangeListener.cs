namespace Quillmar.Framework.Screens.Core;

/// <summary>Told by a holder that forwards its top-screen changes, with the screen classes before and after.</summary>
public interface IScreenTypeChangeListener
{
    void OnScreenChanged(Type? fromScreen, Type? toScreen);
}
