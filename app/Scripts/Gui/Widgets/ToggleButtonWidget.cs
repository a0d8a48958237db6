/*
 * Holds a two-way state and moves one picture between two marker transforms to show it. A tap goes
 * through ButtonClicked to SetState, which records the state and has Process slide or jump the
 * picture. Initialize and DeInitialize attach and detach the tap handler.
 */
using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;

namespace _App.Hub.Scripts.Gui.Widgets;

/// <summary>A two-position button: each tap moves its picture to the other marked position.</summary>
public class ToggleButtonWidget : ScreenWidget, IInitializeWithContext<IContext>
{
    public const float MoveSeconds = 0.1f;

    public Button? Button;

    public Transform? ButtonToggleImage;

    public Transform? PositionOn;

    public Transform? PositionOff;

    /// <summary>
    /// Starts false without placing the picture, so the first tap sets true and sends it to
    /// PositionOff.
    /// </summary>
    public bool State { get; private set; }

    public void Initialize(IContext context) => Button?.Clicked.AddListener(ButtonClicked);

    public void DeInitialize() => Button?.Clicked.RemoveListener(ButtonClicked);

    public void ButtonClicked() => SetState(!State, true);

    /// <summary>True moves the picture to <see cref="PositionOff"/>, false to <see cref="PositionOn"/>, as the shipped layouts expect.</summary>
    public void SetState(bool state, bool animationEnabled)
    {
        State = state;
        Process(state ? PositionOff : PositionOn, animationEnabled);
    }

    private void Process(Transform? position, bool animationEnabled)
    {
        if (position is not { IsDestroyed: false } || ButtonToggleImage is not { IsDestroyed: false } image)
        {
            return;
        }

        // Ends an earlier move first, so after quick taps two tweens don't pull the picture
        // towards different markers.
        Tweens.Kill(image);
        if (animationEnabled)
        {
            image.TweenLocalPosition(position.LocalPosition, MoveSeconds);
        }
        else
        {
            image.LocalPosition = position.LocalPosition;
        }
    }
}
