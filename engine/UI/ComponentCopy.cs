using System.Collections.Concurrent;
using System.Reflection;
using Quillmar.Engine.Serialization;

namespace Quillmar.Engine.UI;

/// <summary>
/// Copies the state of the engine's drawing and UI components when an object tree is copied: their saved fields
/// (values as they are, objects and components of the copied tree remapped, assets shared), and the persistent
/// listeners of their events rebound to the copies.
/// </summary>
internal static class ComponentCopy
{
    private static readonly ConcurrentDictionary<Type, CopyPlan> s_Plans = new();

    public static void Copy(Component source, Component target, ObjectCopier copier)
    {
        var plan = PlanOf(source.GetType());
        foreach (var field in plan.Fields)
        {
            var value = field.GetValue(source);
            field.SetValue(target, value is EngineObject engineObject ? copier.Remap(engineObject) : value);
        }

        foreach (var property in plan.Events)
        {
            var from = (UiEvent)property.GetValue(source)!;
            var to = (UiEvent)property.GetValue(target)!;
            foreach (var listener in from.PersistentListeners)
            {
                to.AddPersistentListener(Rebind(listener, copier));
            }
        }

        foreach (var (property, listenersOf, add) in plan.TypedEvents)
        {
            var from = property.GetValue(source)!;
            var to = property.GetValue(target)!;
            var listeners = (System.Collections.IEnumerable)listenersOf.GetValue(from)!;
            foreach (Delegate listener in listeners.Cast<Delegate>().ToArray())
            {
                add.Invoke(to, [Rebind(listener, copier)]);
            }
        }
    }

    /// <summary>What a copy of the type goes through, worked out once per type (on any thread).</summary>
    internal static CopyPlan PlanOf(Type type) => s_Plans.GetOrAdd(type, Plan);

    /// <summary>
    /// Rebinds one listener, so the runtime's one-time set-up for it (ahead of time compiled, the map from method
    /// entry points back to methods) happens now, on any thread, and not in the frame that first copies a template
    /// with a listener.
    /// </summary>
    internal static void WarmUpRebinding()
    {
        try
        {
            Action listener = new RebindProbe().Touch;
            _ = Delegate.CreateDelegate(typeof(Action), new RebindProbe(), listener.Method);
        }
        catch (Exception ex) when (ex is ArgumentException or MemberAccessException or NotSupportedException)
        {
            // The copy itself then pays for it, as it would have.
        }
    }

    /// <summary>A listener on a component of the copied tree now calls the copy; others stay as they were.</summary>
    private static T Rebind<T>(T listener, ObjectCopier copier)
        where T : Delegate
    {
        if (listener.Target is Component component && copier.Remap(component) is var copy && !ReferenceEquals(copy, component))
        {
            // The listener's own type: a typed event hands its listeners over as plain delegates.
            return (T)Delegate.CreateDelegate(listener.GetType(), copy, listener.Method);
        }

        return listener;
    }

    private sealed class RebindProbe
    {
        public void Touch()
        {
        }
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Quillmar.Engine.Serialization.TrimSafety.Rooted)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Quillmar.Engine.Serialization.TrimSafety.Rooted)]
    private static CopyPlan Plan(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var saved = field.IsPublic || field.IsDefined(typeof(SerializedAttribute));
                if (saved && !field.IsInitOnly && !typeof(Delegate).IsAssignableFrom(field.FieldType) &&
                    (field.FieldType.IsValueType || field.FieldType == typeof(string) || typeof(EngineObject).IsAssignableFrom(field.FieldType)))
                {
                    fields.Add(field);
                }
            }
        }

        var events = new List<PropertyInfo>();
        var typedEvents = new List<(PropertyInfo, PropertyInfo, MethodInfo)>();
        foreach (var property in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (property.GetIndexParameters().Length > 0)
            {
                continue;
            }

            if (property.PropertyType == typeof(UiEvent))
            {
                events.Add(property);
            }
            else if (property.PropertyType.IsGenericType && property.PropertyType.GetGenericTypeDefinition() == typeof(UiEvent<>))
            {
                typedEvents.Add((property,
                    property.PropertyType.GetProperty(nameof(UiEvent.PersistentListeners))!,
                    property.PropertyType.GetMethod(nameof(UiEvent.AddPersistentListener))!));
            }
        }

        return new CopyPlan([.. fields], [.. events], [.. typedEvents]);
    }

    /// <summary>A type's saved fields and its events with persistent listeners (typed ones with their accessors).</summary>
    internal sealed record CopyPlan(FieldInfo[] Fields, PropertyInfo[] Events, (PropertyInfo Property, PropertyInfo Listeners, MethodInfo Add)[] TypedEvents);
}
