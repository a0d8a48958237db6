/*
 * Shows how many offerwall credits arrived and lets one button consume them. Initialize looks up
 * the credits service and wires the button, OnSetupBeforeShow writes the count into the text
 * before the screen appears, and ConsumeCredits tells the service and then closes the screen.
 * Initialize must come before both, because they reach the service through the field it fills.
 */
using System.Globalization;
using _App.Hub.Scripts.Ads;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;
using UiText = Quillmar.Engine.UI.Text;

namespace _App.Hub.Scripts.Gui.Screens;

/// <summary>Tells the player how many offerwall credits arrived; its button consumes them and closes it.</summary>
public sealed class OfferwallRewardScreen : ScreenView<OfferwallRewardScreen>, IInitializeWithContext<IContext>
{
    public const string RewardFormat = "Congratulations, you have earned {0} credits!";

    public Button? m_ConsumeButton;
    public UiText? m_DescriptionText;

    private IAdsOfferwallCreditsService? m_AdsOfferwallCreditsService;

    public void Initialize(IContext context)
    {
        m_AdsOfferwallCreditsService = context?.Services?.Get<IAdsOfferwallCreditsService>();
        m_ConsumeButton?.Clicked.AddListener(ConsumeCredits);
    }

    public void DeInitialize() => m_AdsOfferwallCreditsService = null;

    /// <summary>The credits are discarded: nothing turns them into coins yet.</summary>
    public void ConsumeCredits()
    {
        m_AdsOfferwallCreditsService?.CreditsConsumed();
        CloseScreen();
    }

    protected override Task OnSetupBeforeShow()
    {
        if (m_DescriptionText is not null)
        {
            // Without a service the count falls back to 0, so the text still gets a whole
            // sentence.
            m_DescriptionText.Value = string.Format(CultureInfo.InvariantCulture, RewardFormat, m_AdsOfferwallCreditsService?.GetOfferwallCredits() ?? 0);
        }

        return Task.CompletedTask;
    }
}
