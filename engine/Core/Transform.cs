using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Timing;
using Matrix = System.Numerics.Matrix4x4;
using NQuaternion = System.Numerics.Quaternion;
using NVector3 = System.Numerics.Vector3;

namespace Quillmar.Engine;

/// <summary>
/// Placement of an object relative to its parent (position, rotation, scale as a 3D TRS matrix) and its place among
/// its siblings, which is also the drawing order. Always enabled.
/// </summary>
public class Transform : Component
{
    internal readonly List<Transform> m_Children = [];

    private Vector3 m_LocalPosition;
    private Quaternion m_LocalRotation = Quaternion.Identity;
    private Vector3 m_LocalScale = Vector3.One;
    private Matrix m_LocalToWorld = Matrix.Identity;
    private bool m_WorldDirty = true;

    internal Transform()
    {
    }

    public Transform? Parent { get; private set; }

    public int ChildCount => m_Children.Count;

    public ListView<Transform> Children => new(m_Children);

    /// <summary>Grows on every change of this transform's world placement (its own edits and its ancestors').</summary>
    public int ChangeCount { get; private set; }

    public override bool Enabled
    {
        get => true;
        set
        {
        }
    }

    public virtual Vector3 LocalPosition
    {
        get => m_LocalPosition;
        set
        {
            // A placement written again unchanged is no change: a still screen stays still.
            if (m_LocalPosition.Equals(value))
            {
                return;
            }

            m_LocalPosition = value;
            MarkChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => m_LocalRotation;
        set
        {
            var rotation = Quaternion.Normalize(value);
            if (m_LocalRotation.Equals(rotation))
            {
                return;
            }

            m_LocalRotation = rotation;
            MarkChanged();
        }
    }

    public Vector3 LocalEuler
    {
        get => m_LocalRotation.EulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    public Vector3 LocalScale
    {
        get => m_LocalScale;
        set
        {
            if (m_LocalScale.Equals(value))
            {
                return;
            }

            m_LocalScale = value;
            MarkChanged();
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Parent.LocalToWorld(LocalPosition);
        set => LocalPosition = Parent is null ? value : Parent.WorldToLocal(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? m_LocalRotation : Parent.Rotation * m_LocalRotation;
        set => LocalRotation = Parent is null ? value : Parent.Rotation.Inverse * value;
    }

    public Vector3 Euler
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, ignoring the skew that rotated non-uniform parents cause.</summary>
    public Vector3 LossyScale => Parent is null ? m_LocalScale : Vector3.Scale(Parent.LossyScale, m_LocalScale);

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    /// <summary>Index among the parent's children, or among the scene's roots.</summary>
    public int SiblingIndex
    {
        get
        {
            if (Parent is not null)
            {
                return Parent.m_Children.IndexOf(this);
            }

            return Object.RootScene?.m_Roots.IndexOf(Object) ?? 0;
        }
    }

    internal Matrix LocalToWorldMatrix
    {
        get
        {
            if (m_WorldDirty)
            {
                var local = Matrix.CreateScale(ToNumerics(m_LocalScale))
                    * Matrix.CreateFromQuaternion(new NQuaternion(m_LocalRotation.x, m_LocalRotation.y, m_LocalRotation.z, m_LocalRotation.w))
                    * Matrix.CreateTranslation(ToNumerics(LocalPosition));
                m_LocalToWorld = Parent is null ? local : local * Parent.LocalToWorldMatrix;
                m_WorldDirty = false;
            }

            return m_LocalToWorld;
        }
    }

    public Transform GetChild(int index)
    {
        if (index < 0 || index >= m_Children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "Transform child out of bounds.");
        }

        return m_Children[index];
    }

    /// <summary>A point in this transform's space, in world space.</summary>
    public Vector3 LocalToWorld(Vector3 point)
    {
        var p = NVector3.Transform(ToNumerics(point), LocalToWorldMatrix);
        return new Vector3(p.X, p.Y, p.Z);
    }

    /// <summary>A world point in this transform's space.</summary>
    public Vector3 WorldToLocal(Vector3 point)
    {
        var p = Parent is null ? point : Parent.WorldToLocal(point);
        p = m_LocalRotation.Inverse * (p - LocalPosition);
        return new Vector3(SafeDivide(p.x, m_LocalScale.x), SafeDivide(p.y, m_LocalScale.y), SafeDivide(p.z, m_LocalScale.z));
    }

    /// <summary>Turns about the local z axis (2D rotation).</summary>
    public void RotateZ(float degrees) => LocalRotation = m_LocalRotation * Quaternion.AngleAxis(degrees, Vector3.Forward);

    /// <summary>A descendant by a relative path of child names ("a/b"), or null.</summary>
    public Transform? FindChild(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.m_Children)
            {
                if (child.Object.Name == name)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>
    /// Moves under <paramref name="parent"/> (null: a root of the current scene), last among its siblings. With
    /// <paramref name="keepWorldPlacement"/> the world position, rotation and scale (and a rectangle's world size) stay.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        MainThread.Check();
        ThrowIfDestroyed();
        parent?.ThrowIfDestroyed();
        if (parent == Parent)
        {
            return;
        }

        for (var t = parent; t is not null; t = t.Parent)
        {
            if (t == this)
            {
                throw new InvalidOperationException($"'{Object.Name}' can't become a child of itself or of its own descendant.");
            }
        }

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var worldSize = (this as RectangleTransform)?.WorldSize;

        var scene = Object.Scene;
        Detach();
        if (parent is null)
        {
            Object.RootScene = scene ?? World.TargetScene;
            Object.RootScene.m_Roots.Add(Object);
        }
        else
        {
            Parent = parent;
            parent.m_Children.Add(this);
        }

        if (keepWorldPlacement)
        {
            RestoreWorldPlacement(position, rotation, scale, worldSize);
        }

        MarkChanged();
        Object.RefreshSubtree();
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is not null)
        {
            Move(Parent.m_Children, this, index);
        }
        else if (Object.RootScene is not null)
        {
            Move(Object.RootScene.m_Roots, Object, index);
        }

        // The order among siblings is the drawing order.
        World.MarkDrawChanged();
        ChangeCount++;
    }

    public void MoveToFirst() => SetSiblingIndex(0);

    public void MoveToLast() => SetSiblingIndex(int.MaxValue);

    /// <summary>Places <paramref name="root"/> (detached) under this parent or into a scene, as a copy lands.</summary>
    internal void AttachCopy(Transform? parent, Scene scene)
    {
        if (parent is null)
        {
            Object.RootScene = scene;
            scene.m_Roots.Add(Object);
        }
        else
        {
            Parent = parent;
            parent.m_Children.Add(this);
        }

        MarkChanged();
    }

    /// <summary>Adds a detached child while a copy is assembled.</summary>
    internal void AddChildWhileCopying(Transform child)
    {
        child.Parent = this;
        m_Children.Add(child);
    }

    /// <summary>Leaves the parent or the scene's root list.</summary>
    internal void Detach()
    {
        if (Parent is not null)
        {
            Parent.m_Children.Remove(this);
            Parent = null;
        }
        else if (Object.RootScene is not null)
        {
            Object.RootScene.m_Roots.Remove(Object);
        }

        Object.RootScene = null;
    }

    /// <summary>This transform replaces <paramref name="old"/> on the same object, keeping its links and placement.</summary>
    internal virtual void TakePlaceOf(Transform old)
    {
        Parent = old.Parent;
        if (Parent is not null)
        {
            Parent.m_Children[Parent.m_Children.IndexOf(old)] = this;
        }

        foreach (var child in old.m_Children)
        {
            child.Parent = this;
            m_Children.Add(child);
        }

        old.m_Children.Clear();
        old.Parent = null;
        m_LocalRotation = old.m_LocalRotation;
        m_LocalScale = old.m_LocalScale;
        LocalPosition = old.LocalPosition;
        MarkChanged();
    }

    protected internal override void CopyStateFrom(Component source, ObjectCopier copier)
    {
        var other = (Transform)source;
        m_LocalRotation = other.m_LocalRotation;
        m_LocalScale = other.m_LocalScale;
        m_LocalPosition = other.m_LocalPosition;
        MarkChanged();
    }

    internal virtual void RestoreWorldPlacement(Vector3 position, Quaternion rotation, Vector3 scale, Vector2? worldSize)
    {
        Rotation = rotation;
        var parentScale = Parent?.LossyScale ?? Vector3.One;
        m_LocalScale = new Vector3(SafeDivide(scale.x, parentScale.x), SafeDivide(scale.y, parentScale.y), SafeDivide(scale.z, parentScale.z));
        Position = position;
    }

    /// <summary>Marks this transform's and every descendant's world placement as changed.</summary>
    internal void MarkChanged()
    {
        // Counted once for the whole subtree: what is drawn from it may look different.
        World.MarkDrawChanged();
        MarkPlacementChanged();
    }

    /// <summary>The placement part of <see cref="MarkChanged"/>, for this transform and every descendant.</summary>
    private protected virtual void MarkPlacementChanged()
    {
        ChangeCount++;
        m_WorldDirty = true;
        foreach (var child in m_Children)
        {
            child.MarkPlacementChanged();
        }
    }

    private static NVector3 ToNumerics(Vector3 v) => new(v.x, v.y, v.z);

    private static float SafeDivide(float value, float divisor) => divisor == 0f ? 0f : value / divisor;

    private static void Move<T>(List<T> list, T item, int index)
    {
        var current = list.IndexOf(item);
        index = Math.Clamp(index, 0, list.Count - 1);
        if (current < 0 || current == index)
        {
            return;
        }

        list.RemoveAt(current);
        list.Insert(index, item);
    }
}
