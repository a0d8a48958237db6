/*
 * Shows the next and previous buttons and passes their presses to a single handler. The listeners
 * are attached once, in OnCreate, and read the handler field at each press, so a step can set its
 * own handler and Hide can drop it without touching the buttons.
 */
using Quillmar.Engine;
using Quillmar.Engine.UI;

namespace Quillmar.Framework.Tutorials.GraphicOverlay;

/// <summary>Told when the child presses the overlay's next or previous button.</summary>
public interface ITutorialNavigationHandler
{
    void OnNextClick();

    void OnPreviousClick();
}

/// <summary>The overlay's next and previous buttons, for steps the child leaves by pressing on.</summary>
public class TutorialNavigation : Component
{
    public Button? NextButton;
    public Button? PreviousButton;

    private ITutorialNavigationHandler? m_NavigationHandler;

    public virtual void Hide()
    {
        ShowNext(false);
        ShowPrevious(false);
        // Dropped so that a later press cannot reach the handler of a step that has ended.
        m_NavigationHandler = null;
    }

    public virtual void ShowNext(bool show) => NextButton?.Object.SetActive(show);

    public virtual void ShowPrevious(bool show) => PreviousButton?.Object.SetActive(show);

    public TutorialNavigation WithNext()
    {
        ShowNext(true);
        return this;
    }

    public TutorialNavigation WithPrevious()
    {
        ShowPrevious(true);
        return this;
    }

    public TutorialNavigation WithNavigationHandler(ITutorialNavigationHandler handler)
    {
        // Setting a handler also shows the next button; the previous one appears only through
        // WithPrevious or ShowPrevious.
        ShowNext(true);
        m_NavigationHandler = handler;
        return this;
    }

    protected override void OnCreate()
    {
        NextButton?.Clicked.AddListener(() => m_NavigationHandler?.OnNextClick());
        PreviousButton?.Clicked.AddListener(() => m_NavigationHandler?.OnPreviousClick());
    }
}
