using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;

namespace Quillmar.Engine.Headless;

/// <summary>Thrown when a tap cannot reach its object: it is missing, has no screen area, or something covers it.</summary>
public sealed class TapFailedException : InvalidOperationException
{
    public TapFailedException(string message)
        : base(message)
    {
    }
}

/// <summary>
/// What tests ask about drawn output and the pointer: the draw records of a frame, whether an object shows, the texts
/// on screen, what a point hits, and taps on objects by path.
/// </summary>
public static class HeadlessUi
{
    extension(RenderFrame frame)
    {
        /// <summary>One record per draw of this frame, in drawing order.</summary>
        public IReadOnlyList<DrawRecord> Draws => UiSystem.DrawsOf(frame)?.Records ?? [];
    }

    extension(HeadlessHost host)
    {
        /// <summary>Whether the object at <paramref name="path"/> drew something visible last frame.</summary>
        public bool IsDrawn(string path)
        {
            var targets = ObjectPath.FindAll(path);
            return host.LastDraws().Any(r => r.IsVisible && r.Source is { } source && targets.Contains(source));
        }

        /// <summary>The visible texts of last frame, in drawing order.</summary>
        public List<string> Texts() =>
            [.. host.LastDraws().Where(r => r.Text is not null && r.IsVisible).Select(r => r.Text!)];

        /// <summary>What a press at <paramref name="point"/> would hit now.</summary>
        public RaycastHit? HitTest(Vector2 point) => UiSystem.Raycast(point);

        /// <summary>The screen centre of the object at <paramref name="path"/>: its rectangle, or its sprite's bounds.</summary>
        public Vector2 ScreenCentreOf(string path)
        {
            var target = ObjectPath.Find(path) ?? throw new TapFailedException($"No object at '{path}'.");
            if (target.Transform is RectangleTransform rect)
            {
                return UiSpace.ScreenRect(rect).Center;
            }

            if (target.GetComponent<SpriteRenderer>() is { } sprite && Camera.AllEnabled.LastOrDefault(c => c.Sees(target.Layer)) is { } camera)
            {
                var centre = sprite.Bounds.Center;
                var screen = camera.WorldToScreen(new Vector3(centre.x, centre.y, 0f));
                return new Vector2(screen.x, screen.y);
            }

            throw new TapFailedException($"'{path}' has no screen area to tap.");
        }

        /// <summary>
        /// Presses at the centre of the object's screen rectangle in one frame and releases in the next. Returns what
        /// the press hit (null for a world sprite that is no pointer target and no UI covers); fails when the point is covered by something that is
        /// not the object or inside it.
        /// </summary>
        public RaycastHit? Tap(string path)
        {
            var target = ObjectPath.Find(path) ?? throw new TapFailedException($"No object at '{path}'.");
            if (!target.ActiveInHierarchy)
            {
                throw new TapFailedException($"'{path}' is not active.");
            }

            var point = host.ScreenCentreOf(path);
            var hit = UiSystem.Raycast(point);
            var isWorld = target.Transform is not RectangleTransform;
            if (hit is null && !isWorld)
            {
                throw new TapFailedException($"Tap on '{path}' at {point} hits nothing.");
            }

            if (hit is not null && !IsSelfOrBelow(hit.Object, target))
            {
                throw new TapFailedException($"Tap on '{path}' at {point} is covered by '{hit.Object.HierarchyPath}'.");
            }

            host.PointerDown(point);
            host.Step();
            host.PointerUp(point);
            host.Step();
            return hit;
        }
    }

    private static IReadOnlyList<DrawRecord> LastDraws(this HeadlessHost host) =>
        host.LastFrame is { } frame ? frame.Draws : [];

    private static bool IsSelfOrBelow(SceneObject hit, SceneObject target)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            if (t.Object == target)
            {
                return true;
            }
        }

        return false;
    }
}
