using System.Globalization;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;
using UiText = Quillmar.Engine.UI.Text;

namespace _App.Hub.Scripts.Gui.Screens;

/// <summary>
/// The parental gate: a sum a small child cannot yet work out, answered with two digits on a keypad. Whoever must
/// not act for the child (a store link) shows it and acts only when <see cref="WaitForResult"/> yields true. Three
/// wrong answers in a row close it, so tapping digits at random cannot get through; a new open starts afresh.
/// </summary>
public sealed class ParentLockPopup : ScreenView<ParentLockPopup>, IInitializeWithContext<IContext>
{
    public const int MAX_DIGITS = 2;
    public const string ProblemFormat = "{0} + {1} =";

    /// <summary>Wrong answers in a row after which the gate closes unpassed.</summary>
    public const int MaxWrongAnswers = 3;

    public Button? m_BackButton;
    public Button? m_DeleteButton;
    public UiText? m_ProblemText;
    public UiText? m_SolutionText;

    /// <summary>The keypad: the button at index d types the digit d.</summary>
    public List<Button> m_NumberButtons = [];

    private readonly List<Action> m_NumberListeners = [];
    private bool m_IsDone;
    private bool m_Passed;
    private int m_CorrectSolution;
    private int m_CurrentSolution;
    private int m_CurrentDigitCount;
    private int m_WrongAnswers;

    public int CorrectSolution => m_CorrectSolution;

    public int CurrentSolution => m_CurrentSolution;

    public int CurrentDigitCount => m_CurrentDigitCount;

    public bool Passed => m_Passed;

    /// <summary>Wrong answers since the gate opened.</summary>
    public int WrongAnswers => m_WrongAnswers;

    public void Initialize(IContext context)
    {
        m_BackButton?.Clicked.AddListener(OnBackPressed);
        m_DeleteButton?.Clicked.AddListener(OnDeletePressed);
        m_NumberListeners.Clear();
        for (var digit = 0; digit < m_NumberButtons.Count; digit++)
        {
            var typed = digit;
            Action listener = () => NumberPressed(typed);
            m_NumberListeners.Add(listener);
            m_NumberButtons[digit]?.Clicked.AddListener(listener);
        }
    }

    public void DeInitialize()
    {
        m_BackButton?.Clicked.RemoveListener(OnBackPressed);
        m_DeleteButton?.Clicked.RemoveListener(OnDeletePressed);
        foreach (var button in m_NumberButtons)
        {
            button?.Clicked.RemoveAllListeners();
        }

        m_NumberListeners.Clear();
    }

    /// <summary>Ends once the popup has been hidden: true when it closed after the right answer.</summary>
    public async Task<bool> WaitForResult()
    {
        await Frame.WaitWhile(() => !m_IsDone);
        return m_Passed;
    }

    public void GenerateProblem()
    {
        var tens = SharedRandom.Range(2, 8);
        var ones = SharedRandom.Range(11, 20);
        SetProblem(ones, tens);
    }

    /// <summary>Sets the sum "<paramref name="first"/> + <paramref name="tens"/>×10 =" and clears the answer.</summary>
    public void SetProblem(int first, int tens)
    {
        if (m_ProblemText is not null)
        {
            m_ProblemText.Value = string.Format(CultureInfo.InvariantCulture, ProblemFormat, first, tens * 10);
        }

        m_CorrectSolution = first + (tens * 10);
        m_CurrentSolution = 0;
        m_CurrentDigitCount = 0;
        UpdateSolution();
    }

    public void NumberPressed(int number)
    {
        if (m_CurrentDigitCount >= MAX_DIGITS)
        {
            return;
        }

        m_CurrentSolution = (m_CurrentSolution * 10) + number;
        m_CurrentDigitCount++;
        UpdateSolution();
        if (m_CurrentDigitCount >= MAX_DIGITS)
        {
            CheckSolution();
        }
    }

    public void OnDeletePressed()
    {
        if (m_CurrentDigitCount <= 0)
        {
            return;
        }

        m_CurrentSolution /= 10;
        m_CurrentDigitCount--;
        UpdateSolution();
    }

    public void UpdateSolution()
    {
        if (m_SolutionText is not null)
        {
            m_SolutionText.Value = m_CurrentDigitCount == 0 ? string.Empty : m_CurrentSolution.ToString(CultureInfo.InvariantCulture);
        }

        m_DeleteButton?.Object.SetActive(m_CurrentDigitCount > 0);
    }

    public void CheckSolution()
    {
        if (m_CurrentSolution != m_CorrectSolution)
        {
            if (++m_WrongAnswers >= MaxWrongAnswers)
            {
                // The child goes back; the answer stays full, so no more digits are typed while it closes.
                CloseScreen();
                return;
            }

            GenerateProblem();
            return;
        }

        m_Passed = true;
        CloseScreen();
    }

    public void OnBackPressed() => CloseScreen();

    protected override Task OnSetupBeforeShow()
    {
        m_IsDone = false;
        m_Passed = false;
        m_WrongAnswers = 0;
        if (m_SolutionText is not null)
        {
            m_SolutionText.Value = string.Empty;
        }

        GenerateProblem();
        return Task.CompletedTask;
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop)
    {
        m_IsDone = true;
        base.OnHide(stayOnStack, isOnTop);
    }
}
