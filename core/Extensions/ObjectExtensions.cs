using Quillmar.Engine;
using Quillmar.Engine.Serialization;
using Quillmar.Framework.Core;

namespace Quillmar.Framework.Core.Extensions;

/// <summary>
/// The liveness test used before touching an engine object (a destroyed one is never null by reference), a destroy
/// that tolerates gone objects, a deep clone and initialisation through the first fitting interface.
/// </summary>
public static class ObjectExtensions
{
    private static readonly HashSet<Type> s_SimpleTypes = [typeof(string), typeof(decimal), typeof(DateTime), typeof(DateTimeOffset), typeof(TimeSpan), typeof(Guid)];

    /// <summary>True for null and for a destroyed engine object.</summary>
    public static bool IsNullOrDestroyed(this object? value) => value is null || (value is EngineObject engineObject && engineObject.IsDestroyed);

    public static bool IsNullObject(this object? value) => IsNullOrDestroyed(value);

    public static bool IsValidObject(this object? value) => !IsNullOrDestroyed(value);

    /// <summary>Null for a destroyed object, so callers can chain member access with <c>?.</c>.</summary>
    public static T? SafeObject<T>(this T? value)
        where T : class => IsNullOrDestroyed(value) ? null : value;

    /// <summary>Destroys at the end of the frame, unless the object is null or already destroyed.</summary>
    public static void DestroySave(this EngineObject? value)
    {
        if (!IsNullOrDestroyed(value))
        {
            Objects.Destroy(value);
        }
    }

    /// <summary>Destroys the scene object of every child, last child first.</summary>
    public static void DestroySaveAllChildren(this Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        var children = component.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            DestroySave(children[i].Object);
        }
    }

    /// <summary>
    /// An independent copy made by a JSON round trip through the engine serializer, so only saved fields are carried;
    /// a type it cannot write fails with the serializer's error.
    /// </summary>
    public static T? DeepClone<T>(this T? obj)
    {
        if (obj is null)
        {
            return default;
        }

        var type = obj.GetType();
        var text = EngineJson.ToJson(obj, JsonProfile.Asset);
        return (T?)EngineJson.FromJson(text, type, JsonProfile.Asset);
    }

    public static bool IsSimpleType(this Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.IsValueType || type.IsPrimitive || s_SimpleTypes.Contains(type);
    }

    public static bool IsSimple(this Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        while (Nullable.GetUnderlyingType(type) is { } inner)
        {
            type = inner;
        }

        return type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal);
    }

    /// <summary>Initialises through the first interface it implements, in the order plain, async, context, async context.</summary>
    public static async Task InitializeAll<TContext>(this object item, TContext context)
    {
        switch (item)
        {
            case IInitialize plain:
                plain.Initialize();
                break;
            case IInitializeAsync plainAsync:
                await plainAsync.Initialize();
                break;
            case IInitializeWithContext<TContext> withContext:
                withContext.Initialize(context);
                break;
            case IInitializeWithContextAsync<TContext> withContextAsync:
                await withContextAsync.Initialize(context);
                break;
        }
    }
}
