/*
 * Collects a star choice and publishes how the screen was closed. Each show starts in
 * OnSetupBeforeShow with no stars and Rate hidden; SetStar stores the choice, redraws the stars
 * and reveals Rate. Both closing buttons record LastCloseState before closing, then publish a
 * message with the outcome and the star count.
 */
using Gameplay.Analytics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;

namespace _App.Hub.Scripts.Gui.Screens;

/// <summary>
/// Asks for a rating with five stars: Rate appears once a star is chosen; the screen only reports how it was closed
/// and with how many stars, and the command that showed it acts on that.
/// </summary>
public sealed class RateUsScreen : ScreenView<RateUsScreen>, IInitializeWithContext<IContext>
{
    /// <summary>How a showing ended.</summary>
    public enum CloseState
    {
        RateUsLater = 0,
        RateUsClicked = 1,
    }

    public CloseState LastCloseState = CloseState.RateUsLater;
    public Button? RateButton;
    public Button? LaterButton;
    public Button? Star1Button;
    public Button? Star2Button;
    public Button? Star3Button;
    public Button? Star4Button;
    public Button? Star5Button;
    public Image?[] StarImages = [];
    public Sprite? EnabledStar;
    public Sprite? DisabledStar;

    private int m_Stars;

    public int Stars => m_Stars;

    public void Initialize(IContext context)
    {
        RateButton?.Clicked.AddListener(RateButtonClick);
        LaterButton?.Clicked.AddListener(LaterButtonClick);
        Button?[] stars = [Star1Button, Star2Button, Star3Button, Star4Button, Star5Button];
        for (var i = 0; i < stars.Length; i++)
        {
            // Each listener needs its own copy; capturing i itself would give all five the loop's
            // final value, 5.
            var star = i + 1;
            stars[i]?.Clicked.AddListener(() => SetStar(star));
        }
    }

    public void DeInitialize()
    {
    }

    public void SetStar(int starId)
    {
        m_Stars = starId;
        for (var i = 0; i < StarImages.Length; i++)
        {
            if (StarImages[i] is { } image)
            {
                // Index 0 is the first star, so a starId of 3 lights indexes 0 to 2 and 0 lights
                // none.
                image.Sprite = i < starId ? EnabledStar : DisabledStar;
            }
        }

        if (starId > 0)
        {
            RateButton?.Object.SetActive(true);
        }
    }

    public void LaterButtonClick()
    {
        LastCloseState = CloseState.RateUsLater;
        CloseScreen();
        // The count is 0 when no star was chosen.
        Messages.Publish(ChannelId.Analytics.ON_RATE_US_CLOSED, false, m_Stars);
    }

    public void RateButtonClick()
    {
        LastCloseState = CloseState.RateUsClicked;
        CloseScreen();
        Messages.Publish(ChannelId.Analytics.ON_RATE_US_CLOSED, true, m_Stars);
    }

    protected override Task OnSetupBeforeShow()
    {
        RateButton?.Object.SetActive(false);
        // Zero clears the stars without showing Rate again, since SetStar reveals it only for a
        // positive number.
        SetStar(0);
        // A showing closed by neither button therefore reads as later, not as the previous
        // showing's result.
        LastCloseState = CloseState.RateUsLater;
        return Task.CompletedTask;
    }
}
