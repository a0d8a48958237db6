using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;

namespace Quillmar.Engine.Rendering;

/// <summary>
/// Tells whether anything a frame draws, or a pointer ray hits, may differ from the last look, so a still screen
/// needs no new draw list and no new raycast. Placements, the hierarchy, live components, materials, textures and
/// shader globals count their own changes (<see cref="World.DrawChanges"/>); the fields of drawing components are
/// compared here with what each saw at the last look. What cannot be compared counts as changed every frame: overlay
/// labels that may show, camera passes of unknown kind, live particles, pending blits and debug lines.
/// </summary>
internal sealed class DrawChanges
{
    private int m_SeenWorld = int.MinValue;
    private Vector2 m_SeenScreen;
    private int m_Revision;
    private bool m_HasPointerTargets;
    private bool m_HadPassing;
    private bool m_HadLabels;

    /// <summary>Grows at each look that found a change; equal values mean nothing drawn changed in between.</summary>
    public int Look()
    {
        var world = World.DrawChanges;
        var screen = ScreenSize.Current;
        // Pending blits and debug lines are drawn once or for a while: the frame after the last is drawn anew too.
        var passing = Graphics.HasPending || DebugDraw.HasLines;
        var changed = world != m_SeenWorld || !screen.Equals(m_SeenScreen) || passing || m_HadPassing;
        m_HadPassing = passing;
        var pointerTargets = false;
        var labels = false;
        var all = World.All;
        // Every component is asked, none skipped after a change, so each remembers what it holds now.
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i] is not { } component)
            {
                continue;
            }

            changed |= component.DrawnStateChanged();
            pointerTargets |= component is IWorldPointerTarget target && !target.RaysFollowDrawnState;
            labels |= component is IOverlayGuiReceiver receiver && receiver.ShowsLabels;
        }

        // Overlay labels are drawn by code: anew every frame while any may show, and once after the last stops.
        changed |= labels || m_HadLabels;
        m_HadLabels = labels;

        m_SeenWorld = world;
        m_SeenScreen = screen;
        m_HasPointerTargets = pointerTargets;
        if (changed)
        {
            m_Revision++;
        }

        return m_Revision;
    }

    /// <summary>
    /// Some live component decides by code of its own whether a ray hits (as of the last look): a ray's result cannot
    /// be kept then.
    /// </summary>
    public bool HasPointerTargets => m_HasPointerTargets;

    /// <summary>
    /// Compares <paramref name="now"/> with what <paramref name="seen"/> held and keeps it: true when they differ.
    /// </summary>
    internal static bool Differs<T>(ref T seen, T now)
        where T : struct, IEquatable<T>
    {
        if (seen.Equals(now))
        {
            return false;
        }

        seen = now;
        return true;
    }
}
