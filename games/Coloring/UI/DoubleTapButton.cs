using Quillmar.Engine;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;

namespace _App.Games.Coloring.UI;

/// <summary>
/// A button that acts only on a second tap within <see cref="TimeLimit"/> seconds of scaled time after the first, so
/// one stray tap can never wipe a page: the first tap arms it (its second look shows), the second acts and disarms it,
/// and waiting the limit out disarms it too.
/// </summary>
public sealed class DoubleTapButton : ScreenWidget, IInitializeWithContext<IContext>, IDeIInitialize
{
    [Serialized]
    private Button? m_Button;

    [Serialized]
    private float m_TimeLimit = 1f;

    [Serialized]
    private SceneObject? m_FirstState;

    [Serialized]
    private SceneObject? m_SecondState;

    private float m_LastTapTime;
    private bool m_WasTappedOnce;

    /// <summary>Raised on a valid second tap.</summary>
    public event Action? OnClick;

    public Button? Button { get => m_Button; set => m_Button = value; }

    public float TimeLimit { get => m_TimeLimit; set => m_TimeLimit = value; }

    public SceneObject? FirstState { get => m_FirstState; set => m_FirstState = value; }

    public SceneObject? SecondState { get => m_SecondState; set => m_SecondState = value; }

    /// <summary>A first tap is waiting for its second.</summary>
    public bool IsArmed => m_WasTappedOnce;

    public void Initialize(IContext context)
    {
        m_Button?.Clicked.RemoveListener(OnButtonTap);
        m_Button?.Clicked.AddListener(OnButtonTap);
        SetGraphics(false);
        m_WasTappedOnce = false;
    }

    public void DeInitialize() => m_Button?.Clicked.RemoveListener(OnButtonTap);

    public void OnButtonTap()
    {
        var now = FrameTime.SinceStart;
        if (!m_WasTappedOnce)
        {
            m_WasTappedOnce = true;
            m_LastTapTime = now;
            SetGraphics(true);
            return;
        }

        if (now < m_LastTapTime + m_TimeLimit)
        {
            OnClick?.Invoke();
        }

        m_WasTappedOnce = false;
        SetGraphics(false);
    }

    public void SetGraphics(bool wasTapped)
    {
        m_FirstState?.SetActive(!wasTapped);
        m_SecondState?.SetActive(wasTapped);
    }

    protected override void OnUpdate(float time, bool isTopScreen)
    {
        base.OnUpdate(time, isTopScreen);
        if (m_WasTappedOnce && FrameTime.SinceStart >= m_LastTapTime + m_TimeLimit)
        {
            m_WasTappedOnce = false;
            SetGraphics(false);
        }
    }
}
