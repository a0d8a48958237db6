using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.UI;
using Quillmar.Framework.Localization;
using Quillmar.Framework.Screens;

namespace _App.Games.Common.Games.Scripts.Gui;

/// <summary>The congratulation after a won level: one of its texts drawn at random, and a continue button that closes it.</summary>
public sealed class LevelFinishedScreen : ScreenView<LevelFinishedScreen>
{
    [Serialized]
    private Button? m_ContinueButton;

    [Serialized]
    private Text? m_LevelText;

    [Serialized]
    private LocalizedTermId[] m_WinTexts = [];

    public Button? ContinueButton { get => m_ContinueButton; set => m_ContinueButton = value; }

    public Text? LevelText { get => m_LevelText; set => m_LevelText = value; }

    public LocalizedTermId[] WinTexts { get => m_WinTexts; set => m_WinTexts = value ?? []; }

    public void OnContinueButtonClicked() => CloseScreen();

    protected override Task OnSetupBeforeShow()
    {
        // A show that follows one that never cleaned up must not add a second listener.
        m_ContinueButton?.Clicked.RemoveListener(OnContinueButtonClicked);
        m_ContinueButton?.Clicked.AddListener(OnContinueButtonClicked);
        if (m_WinTexts.Length > 0 && m_LevelText is not null)
        {
            m_LevelText.Value = m_WinTexts[SharedRandom.Range(0, m_WinTexts.Length)].GetTranslation();
        }

        return Task.CompletedTask;
    }

    protected override void OnCleanUp()
    {
        base.OnCleanUp();
        m_ContinueButton?.Clicked.RemoveListener(OnContinueButtonClicked);
    }
}
