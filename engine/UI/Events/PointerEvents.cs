using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;

namespace Quillmar.Engine.UI;

/// <summary>What a pointer receiver is told: where the pointer is, where it went down, and what it pressed.</summary>
public sealed class PointerEvent
{
    public int PointerId { get; internal set; }

    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous frame, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>0 for the primary button or a touch.</summary>
    public int Button { get; internal set; }

    /// <summary>The camera of the pressed canvas; null for overlay canvases.</summary>
    public Camera? EventCamera { get; internal set; }

    /// <summary>The object the raycaster hit at the press.</summary>
    public SceneObject? PressTarget { get; internal set; }

    /// <summary>The object under the pointer now.</summary>
    public SceneObject? CurrentTarget { get; internal set; }

    public int ClickCount { get; internal set; }

    /// <summary>Wheel movement for scroll receivers.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>A drag began (the pointer moved past the drag threshold while down).</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>Set by a receiver to stop the event here (it already does not bubble further).</summary>
    public bool Used { get; set; }
}

/// <summary>Told when the pointer goes down over the object or a child.</summary>
public interface IPointerDownReceiver
{
    void OnPointerDown(PointerEvent e);
}

/// <summary>Told when the pointer that went down over the object goes up, wherever it is.</summary>
public interface IPointerUpReceiver
{
    void OnPointerUp(PointerEvent e);
}

/// <summary>Told when the pointer goes up over the same receiver it went down on and no drag began.</summary>
public interface IPointerClickReceiver
{
    void OnPointerClick(PointerEvent e);
}

/// <summary>Told once when a drag begins.</summary>
public interface IDragStartReceiver
{
    void OnDragStart(PointerEvent e);
}

/// <summary>Told every frame the pointer moves during a drag.</summary>
public interface IDragReceiver
{
    void OnDrag(PointerEvent e);
}

/// <summary>Told when a drag ends.</summary>
public interface IDragEndReceiver
{
    void OnDragEnd(PointerEvent e);
}

/// <summary>Told when the pointer comes over the object.</summary>
public interface IPointerEnterReceiver
{
    void OnPointerEnter(PointerEvent e);
}

/// <summary>Told when the pointer leaves the object.</summary>
public interface IPointerExitReceiver
{
    void OnPointerExit(PointerEvent e);
}

/// <summary>Told about wheel movement over the object.</summary>
public interface IScrollReceiver
{
    void OnScroll(PointerEvent e);
}

/// <summary>
/// A control a child taps (buttons, toggles, tool buttons). The UI answers every press on one in the frame of the
/// press, whatever other receivers sit on its object: a squash while it takes taps, a wobble while it is dimmed, and
/// the tap sound either way.
/// </summary>
public interface ITappable
{
    /// <summary>Whether a tap now does what the control is for (false while it is dimmed).</summary>
    bool TakesTaps { get; }

    /// <summary>
    /// False for a tap area that answers on its own and must not move under the finger (a picture a game reads taps
    /// on); every control a child sees as a button answers.
    /// </summary>
    bool AnswersPress => true;
}

/// <summary>Plays the tap sound for a pressed control; the sound system sets one on the running UI.</summary>
public interface ITapSound
{
    void PlayTap(Component control, bool taken);
}
