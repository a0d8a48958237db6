using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Painting;

/// <summary>Where a finger touched a paintable page: texture coordinates 0..1 (row 0 at the bottom) and the page's transform.</summary>
public readonly record struct PaintHit(Vector2 Coords, Transform Transform);

/// <summary>
/// Told about each hit on a paintable page before the hit paints, so a tool can prepare (pick the region mask under
/// the first hit of a stroke, play a sound). Found on the page's object and on the input's object.
/// </summary>
public interface IHitReceiver
{
    /// <param name="down">True for the first hit of a stroke.</param>
    void HandleHitCoord(bool preview, int priority, float pressure, int seed, PaintHit hit, float rotation, bool down);
}
