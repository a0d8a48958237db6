namespace Quillmar.Framework.Screens.Core;

/// <summary>
/// A screen whose back key does what its own back button does (an end-of-round choice, leaving the game), rather
/// than the holder's plain close of the top screen.
/// </summary>
public interface IBackKeyScreen
{
    void OnBackKey();
}
