/*
 * Names the moments that MainSceneCommandService processes; commands list the same categories
 * through Keys, which turns them into the processor's keys.
 */
using Quillmar.Game.Commands;

namespace _App.Hub.Scripts.Commands;

/// <summary>The moments at which the hub runs its commands.</summary>
public sealed class AppCommandCategories : CommandCategories
{
    /// <summary>
    /// Covers more than the rating prompt: ShowOfferwallRewardCommand is registered under it too.
    /// </summary>
    public static readonly AppCommandCategories TryShowRateUs = new(1, "TryShowRateUs");
    public static readonly AppCommandCategories EnterToMainScreen = new(2, "EnterToMainScreen");
    /// <summary>
    /// Processed when the hub menu opens with no screen before it, just ahead of EnterToMainScreen
    /// for that same change.
    /// </summary>
    public static readonly AppCommandCategories FirstEnterToMainScreen = new(3, "FirstEnterToMainScreen");
    public static readonly AppCommandCategories NoInternetPopup = new(5, "NoInternetPopup");

    private AppCommandCategories(int value, string displayName)
        : base(value, displayName)
    {
    }

    /// <summary>The processor keys of the given categories.</summary>
    public static HashString[] Keys(params CommandCategories[] categories) => [.. categories.Select(c => c.ToKey())];
}
