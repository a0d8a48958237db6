using System.Collections;
using System.Reflection;
using Quillmar.Engine.Serialization;

namespace Quillmar.Engine;

/// <summary>
/// Deep copy of an object tree. Engine components copy their state explicitly; game components get their saved fields
/// copied (values as they are, serialisable classes, lists and arrays cloned, references into the copied tree remapped,
/// references outside it shared).
/// </summary>
public sealed class ObjectCopier
{
    private const int MaxDepth = 10;

    private static readonly Assembly s_EngineAssembly = typeof(Component).Assembly;

    private readonly Dictionary<EngineObject, EngineObject> m_Map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component Source, Component Copy)> m_Components = [];

    internal ObjectCopier()
    {
    }

    /// <summary>The copy of <paramref name="original"/> when it lies inside the copied tree, else the original itself.</summary>
    public T Remap<T>(T original)
        where T : EngineObject => m_Map.TryGetValue(original, out var copy) ? (T)copy : original;

    /// <summary>Copies the saved fields declared by game-side types (engine base types copy themselves).</summary>
    public void CopySavedFields(object source, object target)
    {
        foreach (var field in PlanFor(source.GetType()))
        {
            if (field.DeclaringType!.Assembly == s_EngineAssembly)
            {
                continue;
            }

            CopyField(field, source, target, 0);
        }
    }

    /// <summary>Builds the copy detached from any scene; the caller places it and runs hooks.</summary>
    internal SceneObject CopyTree(SceneObject source)
    {
        var copy = CloneStructure(source);
        foreach (var (original, clone) in m_Components)
        {
            clone.CopyBaseStateFrom(original);
            clone.CopyStateFrom(original, this);
        }

        return copy;
    }

    /// <summary>Fields that pass the saved-field rule shared with JSON, base class first, in declaration order.</summary>
    private static IReadOnlyList<FieldInfo> PlanFor(Type type) => FieldRules.SerializedFields(type);

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Quillmar.Engine.Serialization.TrimSafety.Rooted)]
    private SceneObject CloneStructure(SceneObject source)
    {
        var copy = new SceneObject(source.Name, source.Transform is RectangleTransform, attach: false)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copy.SetActiveSelfSilently(source.ActiveSelf);
        m_Map[source] = copy;
        m_Map[source.Transform] = copy.Transform;
        m_Components.Add((source.Transform, copy.Transform));

        foreach (var component in source.m_Components)
        {
            if (component is Transform)
            {
                continue;
            }

            var clone = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            copy.Attach(clone);
            m_Map[component] = clone;
            m_Components.Add((component, clone));
        }

        foreach (var child in source.Transform.m_Children)
        {
            var childCopy = CloneStructure(child.Object);
            copy.Transform.AddChildWhileCopying(childCopy.Transform);
        }

        return copy;
    }

    private void CopyField(FieldInfo field, object source, object target, int depth)
    {
        var value = field.GetValue(source);
        if (TryCopyValue(value, depth, out var copied))
        {
            field.SetValue(target, copied);
        }
    }

    /// <summary>False when the value is of a kind copies leave alone (the target keeps its constructor value).</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Quillmar.Engine.Serialization.TrimSafety.Rooted)]
    private bool TryCopyValue(object? value, int depth, out object? copy)
    {
        copy = null;
        switch (value)
        {
            case null:
                return true;
            case EngineObject engineObject:
                copy = Remap(engineObject);
                return true;
            case string:
                copy = value;
                return true;
            case Delegate:
                return false;
        }

        var type = value.GetType();
        if (type.IsValueType)
        {
            copy = value;
            return true;
        }

        if (depth >= MaxDepth)
        {
            return false;
        }

        if (type.IsArray && value is Array array && type.GetArrayRank() == 1)
        {
            var clone = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (var i = 0; i < array.Length; i++)
            {
                if (TryCopyValue(array.GetValue(i), depth + 1, out var element))
                {
                    clone.SetValue(element, i);
                }
            }

            copy = clone;
            return true;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && value is IList list)
        {
            var clone = (IList)Activator.CreateInstance(type)!;
            foreach (var item in list)
            {
                clone.Add(TryCopyValue(item, depth + 1, out var element) ? element : null);
            }

            copy = clone;
            return true;
        }

        if (type.IsDefined(typeof(SerializableAttribute), inherit: false) && !typeof(IEnumerable).IsAssignableFrom(type))
        {
            object clone;
            try
            {
                clone = Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (MissingMethodException)
            {
                return false;
            }

            foreach (var field in PlanFor(type))
            {
                CopyField(field, value, clone, depth + 1);
            }

            copy = clone;
            return true;
        }

        return false;
    }
}
