/*
 * Switches scene objects on and off, finds objects and components, fits rectangles and images to
 * one another, and runs delayed actions. Methods that change a nullable scene object, transform,
 * rectangle or image do nothing when it is null or destroyed, which they test through the liveness
 * helpers of ObjectExtensions. The component lookups on an object or owner throw on a null
 * receiver instead. The two scene-wide searches share CompareSceneObjects for their order, and
 * Execute hands the iterator of ExecuteAfterTime to the component's routine runner. The class
 * keeps no state between calls.
 */
using System.Collections;
using System.Globalization;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;

namespace Quillmar.Framework.Core.Extensions;

/// <summary>Activation, searches, rectangle copies and delayed actions over scene objects and components.</summary>
public static class MonoExtensions
{
    public static void Activate(this SceneObject? item)
    {
        // The liveness test must come first, because ActiveSelf is read from the object; SetActive
        // is then called only when the state really changes.
        if (item.IsValidObject() && !item!.ActiveSelf)
        {
            item.SetActive(true);
        }
    }

    public static void Deactivate(this SceneObject? item)
    {
        if (item.IsValidObject() && item!.ActiveSelf)
        {
            item.SetActive(false);
        }
    }

    public static void EnableChildern(this Transform? transform)
    {
        if (transform.IsNullOrDestroyed())
        {
            return;
        }

        // Loops over a snapshot, so a child list that changes while children are being activated
        // does not disturb the enumeration. Only direct children are switched.
        foreach (var child in transform!.Children.ToArray())
        {
            child.Object.Activate();
        }
    }

    public static void DisableChildern(this Transform? transform)
    {
        if (transform.IsNullOrDestroyed())
        {
            return;
        }

        foreach (var child in transform!.Children.ToArray())
        {
            child.Object.Deactivate();
        }
    }

    /// <summary>The first direct child with the tag; grandchildren are not searched.</summary>
    public static Transform? FindChildByTag(this Transform? theParent, string? childTag)
    {
        if (theParent.IsNullOrDestroyed() || string.IsNullOrEmpty(childTag))
        {
            return null;
        }

        foreach (var child in theParent!.Children)
        {
            if (child.Object.Tag == childTag)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>Every active scene object with the tag in the loaded scenes, by name.</summary>
    public static SceneObject[] FindSceneObjectsOfTag(this Component? component, string tag)
    {
        var found = Objects.FindAll<Transform>().Select(t => t.Object).Where(o => o.Tag == tag).ToList();
        found.Sort(CompareSceneObjects);
        return [.. found];
    }

    /// <summary>The scene object of every active component of type T, one entry per component, by name.</summary>
    public static SceneObject[] FindSceneObjectsWithComponent<T>(this Component? component)
        where T : Component
    {
        var found = Objects.FindAll<T>().Select(c => c.Object).ToList();
        found.Sort(CompareSceneObjects);
        return [.. found];
    }

    /// <summary>
    /// Compares by the rules of the current culture and with regard to case, so the order can
    /// differ between users' settings. List.Sort is not stable, so objects of the same name come in
    /// no fixed order.
    /// </summary>
    public static int CompareSceneObjects(SceneObject x, SceneObject y) => string.Compare(x.Name, y.Name, CultureInfo.CurrentCulture, CompareOptions.None);

    public static T? GetComponentInChildrenByName<T>(this SceneObject obj, string name)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (var component in obj.GetComponentsInChildren<T>())
        {
            // T may be an interface, so the match is tested as a Component to reach its scene
            // object's name. The first match in the returned order wins, and null results if there
            // is none.
            if (component is Component c && c.Object.Name == name)
            {
                return component;
            }
        }

        return default;
    }

    /// <summary>
    /// Inactive children count by default here, unlike in GetComponentsInHierarchy and
    /// GetComponentsWithChildren, where the flag starts as false.
    /// </summary>
    public static bool TryGetComponentInChildren<T>(this SceneObject obj, out T? component, bool includeInactive = true)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(obj);
        component = obj.GetComponentInChildren<T>(includeInactive);
        return component is not null;
    }

    public static bool TryGetComponentInChildren<T>(this Component owner, out T? component, bool includeInactive = true)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(owner);
        return owner.Object.TryGetComponentInChildren(out component, includeInactive);
    }

    public static bool TryGetComponentInParent<T>(this Component owner, out T? component)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(owner);
        component = owner.GetComponentInParent<T>();
        return component is not null;
    }

    /// <summary>
    /// Collects from the topmost live ancestor: its own components, its subtree, its ancestors (none, so its own
    /// again) and its own once more, so the root's components stand in the list several times.
    /// </summary>
    public static List<T> GetComponentsInHierarchy<T>(this SceneObject obj, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(obj);
        var root = obj.Transform;
        // Climbs until the parent is null or destroyed, so the search starts from the top
        // whichever object of the tree was given.
        while (root.Parent.IsValidObject())
        {
            root = root.Parent!;
        }

        var rootObject = root.Object;
        var result = new List<T>();
        // The four calls overlap at the root: a component on an active root is listed four times,
        // so a caller that needs each one once must filter the result.
        result.AddRange(rootObject.GetComponents<T>());
        result.AddRange(rootObject.GetComponentsInChildren<T>(includeInactive));
        result.AddRange(rootObject.GetComponentsInParent<T>(includeInactive));
        result.AddRange(rootObject.GetComponents<T>());
        return result;
    }

    /// <summary>The subtree's components, with the object's own first one appended once more at the end.</summary>
    public static List<T> GetComponentsWithChildren<T>(this SceneObject obj, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(obj);
        var own = obj.GetComponent<T>();
        var result = obj.GetComponentsInChildren<T>(includeInactive);
        // Keeps a missing or destroyed component from being appended.
        if (own.IsValidObject())
        {
            result.Add(own!);
        }

        return result;
    }

    /// <summary>Changes the pivot and moves the position so the rectangle stays where it was.</summary>
    public static void SetPivot(this RectangleTransform? rectTransform, Vector2 pivot)
    {
        if (rectTransform.IsNullOrDestroyed())
        {
            return;
        }

        // Size, pivot and position are read before the pivot is changed, because the shift is
        // computed from the old values.
        var rect = rectTransform!.Rect;
        var oldPivot = rectTransform.Pivot;
        var oldPosition = rectTransform.LocalPosition;
        rectTransform.Pivot = pivot;
        // The position moves by the pivot change times the size. With width 100, x at 0 and the
        // pivot going from 0 to 0.5, x becomes 0 - 100 * (0 - 0.5) = 50, and the left edge stays
        // at 50 - 0.5 * 100 = 0.
        rectTransform.LocalPosition = new Vector3(
            oldPosition.x - (rect.width * (oldPivot.x - pivot.x)),
            oldPosition.y - (rect.height * (oldPivot.y - pivot.y)),
            oldPosition.z);
    }

    public static void SetFillParent(this RectangleTransform? rectTransform)
    {
        if (rectTransform.IsNullOrDestroyed())
        {
            return;
        }

        // Anchors at the parent's opposite corners, with no size difference and no offset, make
        // the rectangle cover its parent. Pivot, scale and rotation stay as they are, unlike in
        // SetAndStretchToParentSize.
        rectTransform!.AnchorMin = Vector2.Zero;
        rectTransform.AnchorMax = Vector2.One;
        rectTransform.SizeDelta = Vector2.Zero;
        rectTransform.AnchoredPosition = Vector2.Zero;
    }

    public static void CopyFrom(this RectangleTransform? rectTransform, RectangleTransform other)
    {
        if (rectTransform.IsNullOrDestroyed())
        {
            return;
        }

        // Checked after the target, so a null source throws only when there is a live target to
        // change.
        ArgumentNullException.ThrowIfNull(other);
        // Pivot, scale and rotation are not copied, so the two rectangles coincide only if those
        // and their parents' areas already agree.
        rectTransform!.AnchorMin = other.AnchorMin;
        rectTransform.AnchorMax = other.AnchorMax;
        rectTransform.SizeDelta = other.SizeDelta;
        rectTransform.AnchoredPosition = other.AnchoredPosition;
    }

    public static void CopySize(this RectangleTransform? rectTransform, RectangleTransform other)
    {
        if (rectTransform.IsNullOrDestroyed())
        {
            return;
        }

        ArgumentNullException.ThrowIfNull(other);
        rectTransform!.LocalScale = other.LocalScale;
        var rect = other.Rect;
        // Uses the measured size, not the source's SizeDelta, which for a stretched source is only
        // the difference from its parent. The target's own anchors are kept, so they must coincide
        // for SizeDelta to be its full size.
        rectTransform.SizeDelta = new Vector2(rect.width, rect.height);
        rectTransform.AnchoredPosition = other.AnchoredPosition;
        rectTransform.Pivot = other.Pivot;
    }

    /// <summary>Copies sprite, image type, fill amount, fill method, the preserve-aspect flag and colour.</summary>
    public static void CopyFrom(this Image? image, Image other)
    {
        if (image.IsNullOrDestroyed())
        {
            return;
        }

        ArgumentNullException.ThrowIfNull(other);
        image!.Sprite = other.Sprite;
        image.Type = other.Type;
        image.FillAmount = other.FillAmount;
        image.FillMethod = other.FillMethod;
        image.PreserveAspect = other.PreserveAspect;
        image.Color = other.Color;
    }

    /// <summary>The anchored position in <paramref name="to"/> that lies over <paramref name="from"/>, on a canvas without a camera.</summary>
    public static Vector2 SwitchToRectTransform(this RectangleTransform from, RectangleTransform to, bool centerX = false)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        var fromRect = from.Rect;
        var fromOffset = new Vector2((fromRect.width * from.Pivot.x) + fromRect.x, (fromRect.height * from.Pivot.y) + fromRect.y);

        // Without a camera, world units are screen pixels.
        var world = from.Position;
        var screenPoint = new Vector2(world.x, world.y) + fromOffset;
        // Takes the target's own depth, so the point is converted within the target's plane.
        var local = to.WorldToLocal(new Vector3(screenPoint.x, screenPoint.y, to.Position.z));
        var localPoint = new Vector2(local.x, local.y);

        var toRect = to.Rect;
        var toOffset = new Vector2((toRect.width * to.Pivot.x) + toRect.x, (toRect.height * to.Pivot.y) + toRect.y);
        if (centerX)
        {
            var anchor = from.AnchorMin.x;
            if (anchor < 0.5f)
            {
                // The offset is subtracted at the end, so lowering it moves the result right. With
                // the source anchored at 0 and 200 wide, the shift is 0.5 * 200 = 100 to the
                // right; an anchor of 1 gives 100 to the left, and 0.5 gives none.
                toOffset.x -= (0.5f - anchor) * fromRect.width;
            }
            else if (anchor > 0.5f)
            {
                toOffset.x += (anchor - 0.5f) * fromRect.width;
            }
        }

        // The local point is a distance from where the target is now, so it is added to the
        // current anchored position: 10 with a local 30 and no offset gives 40. The target itself
        // is not moved; the caller assigns the result.
        return to.AnchoredPosition + localPoint - toOffset;
    }

    /// <summary>
    /// The cast drops the fraction towards zero: 2.9 gives 2 and -2.9 gives -2.
    /// </summary>
    public static int X(this Vector2 vector) => (int)vector.x;

    public static int Y(this Vector2 vector) => (int)vector.y;

    /// <summary>
    /// The vector serves as a range from x to y with both ends included: (1, 5) accepts 1 and 5. If
    /// x is above y, no value fits.
    /// </summary>
    public static bool InRange(this Vector2 vector, float value) => vector.x <= value && value <= vector.y;

    public static bool InRange(this Vector2Int vector, int value) => vector.x <= value && value <= vector.y;

    /// <summary>Calls the action after <paramref name="delay"/> scaled seconds; even a zero delay waits once first.</summary>
    public static TimedRoutine Execute(this Component component, Action action, float delay = 0f)
    {
        ArgumentNullException.ThrowIfNull(component);
        // The returned routine is the caller's handle on the pending call.
        return component.StartRoutine(ExecuteAfterTime(action, delay));
    }

    public static IEnumerator ExecuteAfterTime(Action theDelegate, float delay)
    {
        // Being in an iterator, this check runs when the routine first advances, not when
        // ExecuteAfterTime is called.
        ArgumentNullException.ThrowIfNull(theDelegate);
        yield return new WaitSeconds(delay);
        theDelegate();
    }
}
