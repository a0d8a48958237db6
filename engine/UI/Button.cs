namespace Quillmar.Engine.UI;

/// <summary>A pressable control that raises <see cref="Clicked"/> on a click while interactable.</summary>
public sealed class Button : Selectable, IPointerClickReceiver
{
    public UiEvent Clicked { get; } = new();

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsActiveAndEnabled || !IsInteractable)
        {
            return;
        }

        Clicked.Invoke();
    }
}
