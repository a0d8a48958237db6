using _App.Hub.Scripts.Gui.Screens;
using _App.Hub.Tests.Scripts.Commands;
using Quillmar.Tests;

namespace _App.Hub.Tests.Scripts.Gui;

public sealed class ParentLockPopupTests
{
    [Theory]
    [InlineData("6 4", true)]
    [InlineData("7 Delete 6 4", true)]
    [InlineData("6 5", false)]
    [InlineData("Back", false)]
    [InlineData("6 Back", false)]
    public void The_gate_passes_only_the_right_two_digit_answer_of_14_plus_50(string keys, bool passes)
    {
        using var scene = new CommandScene();
        var shown = scene.Holder.Show(ParentLockPopup.ID);
        var popup = scene.WaitShown<ParentLockPopup>();
        popup.SetProblem(14, 5);
        Assert.Equal("14 + 50 =", popup.m_ProblemText!.Value);
        var result = popup.WaitForResult();
        foreach (var key in keys.Split(' '))
        {
            scene.Tap("**/ParentLockPopup/" + (char.IsDigit(key[0]) ? "Digit" + key : key));
        }

        scene.Host.StepUntil(() => result.IsCompleted || !scene.Holder.IsProcessing, 2);
        if (keys == "6 5")
        {
            // A wrong answer draws a new sum and clears the answer; the gate stays.
            Assert.False(result.IsCompleted);
            Assert.True(scene.IsShown<ParentLockPopup>());
            Assert.Equal((0, string.Empty), (popup.CurrentDigitCount, popup.m_SolutionText!.Value));
            Assert.InRange(popup.CorrectSolution, 31, 89);
            Assert.Matches(@"^1[1-9] \+ [2-7]0 =$", popup.m_ProblemText.Value);
            return;
        }

        scene.Host.StepUntil(() => result.IsCompleted, 2);
        Assert.Equal(passes, Finished.Value(result));
        scene.Host.StepUntil(() => shown.WaitForHide().IsCompleted, 2);
        Assert.Null(scene.Holder.GetOnStack<ParentLockPopup>(onlyTopPosition: false));
    }

    [Fact]
    public void A_third_digit_is_never_typed_and_delete_shows_only_with_an_answer()
    {
        using var scene = new CommandScene();
        scene.Holder.Show(ParentLockPopup.ID);
        var popup = scene.WaitShown<ParentLockPopup>();
        popup.SetProblem(19, 7);
        Assert.False(popup.m_DeleteButton!.Object.ActiveSelf);
        popup.NumberPressed(1);
        Assert.True(popup.m_DeleteButton.Object.ActiveSelf);
        Assert.Equal("1", popup.m_SolutionText!.Value);
        popup.OnDeletePressed();
        popup.OnDeletePressed();
        Assert.Equal((0, 0, false), (popup.CurrentSolution, popup.CurrentDigitCount, popup.m_DeleteButton.Object.ActiveSelf));

        // The right answer closes at its second digit, so nothing more can be typed.
        popup.NumberPressed(8);
        popup.NumberPressed(9);
        Assert.True(popup.Passed);
        popup.NumberPressed(3);
        Assert.Equal((89, 2), (popup.CurrentSolution, popup.CurrentDigitCount));
    }

    [Fact]
    public void Every_drawn_sum_has_a_two_digit_answer_from_31_to_89()
    {
        using var scene = new CommandScene();
        scene.Holder.Show(ParentLockPopup.ID);
        var popup = scene.WaitShown<ParentLockPopup>();
        var answers = new HashSet<int>();
        for (var i = 0; i < 400; i++)
        {
            popup.GenerateProblem();
            answers.Add(popup.CorrectSolution);
            var parts = popup.m_ProblemText!.Value.Split(' ');
            Assert.Equal(popup.CorrectSolution, int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture) + int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(31, answers.Min());
        Assert.Equal(89, answers.Max());
    }

    [Theory]
    [InlineData("6 5 | 1 1 | 9 9", false, 3)]
    [InlineData("6 5 | 1 1 | 6 4", true, 2)]
    [InlineData("6 5 | 1 1 || 6 5 | 1 1 | 6 4", true, 2)]
    [InlineData("6 5 | 1 1 || 6 5 | 1 1 | 2 2", false, 3)]
    public void Three_wrong_answers_in_a_row_close_the_gate_and_a_new_open_starts_afresh(string answers, bool passes, int wrong)
    {
        using var scene = new CommandScene();
        Task<bool>? result = null;
        ParentLockPopup? popup = null;
        var opens = answers.Split(" || ");
        foreach (var open in opens)
        {
            var shown = scene.Holder.Show(ParentLockPopup.ID);
            popup = scene.WaitShown<ParentLockPopup>();
            result = popup.WaitForResult();
            foreach (var answer in open.Split(" | "))
            {
                // Each sum is 14 + 50, so "6 4" is right and every other answer wrong.
                popup.SetProblem(14, 5);
                foreach (var digit in answer.Split(' '))
                {
                    scene.Tap("**/ParentLockPopup/Digit" + digit);
                }
            }

            if (open != opens[^1])
            {
                Assert.False(result.IsCompleted);
                scene.Tap("**/ParentLockPopup/Back");
                scene.Host.StepUntil(() => result.IsCompleted && shown.WaitForHide().IsCompleted, 2);
                Assert.False(Finished.Value(result));
            }
        }

        scene.Host.StepUntil(() => result!.IsCompleted, 2);
        Assert.Equal(passes, Finished.Value(result!));
        Assert.Equal(wrong, popup!.WrongAnswers);
    }
}
