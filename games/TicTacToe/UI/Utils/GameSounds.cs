using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;
using Quillmar.Presentation.Sound;

namespace _App.Games.TicTacToe.UI.Utils;

/// <summary>The shipped sound actions the game answers taps and results with, by their ids in the sound settings.</summary>
public static class GameSounds
{
    public const int Tap = 0;
    public const int Pop = 1;
    public const int Success = 2;
    public const int Fail = 3;
    public const int Whoosh = 5;

    /// <summary>Plays the action on the sound service, when one runs (a bare test host has none).</summary>
    public static void Play(int actionId) => AudioManager.Instance?.PlayAction(new AudioActionSettingsId(actionId), null);

    /// <summary>A side-to-side wobble: "not now".</summary>
    public static void Wobble(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Tweens.Kill(transform, complete: true);
        transform.Wobble().Play();
    }
}

/// <summary>
/// Lets a screen's tap start one show at a time: further taps are ignored from the request until the asked screen is
/// shown or its show failed, so two taps in one frame never stack two screens.
/// </summary>
public sealed class ShowGate
{
    private bool m_Busy;

    public bool IsBusy => m_Busy;

    /// <summary>Runs <paramref name="show"/> unless a show is pending; returns whether it ran.</summary>
    public bool TryShow<TScreen>(Func<IScreenOperation<TScreen>?> show)
    {
        ArgumentNullException.ThrowIfNull(show);
        if (m_Busy)
        {
            return false;
        }

        if (show() is not { } operation)
        {
            return false;
        }

        m_Busy = true;
        Flows.Run("Tic-tac-toe screen show", async () =>
        {
            try
            {
                await operation.WaitForShow();
            }
            finally
            {
                m_Busy = false;
            }
        });
        return true;
    }
}
