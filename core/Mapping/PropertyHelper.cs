using System.Collections;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using Quillmar.Engine;
using Quillmar.Framework.Core.Helpers;

namespace Quillmar.Framework.Core.Mapping;

/// <summary>Finds the member a member-access expression names and writes values into members with tolerant conversion.</summary>
public static class PropertyHelper
{
    /// <summary>The field or property the expression reads (a conversion around it is looked through), else null.</summary>
    public static IReflectionField? GetExpressionField<T, TU>(Expression<Func<T, TU>>? setter)
    {
        var body = setter?.Body;
        if (body is UnaryExpression unary)
        {
            body = unary.Operand;
        }

        if (body is not MemberExpression member)
        {
            return null;
        }

        return member.Member switch
        {
            PropertyInfo property => new PropertyInfoReflectionField(property),
            FieldInfo field => new FiledInfoReflectionField(field),
            _ => null,
        };
    }

    public static void SetPropertyValue<T>(object target, object? value, Expression<Func<T, object?>> setter) =>
        SetPropertyField(target, value, GetExpressionField(setter));

    /// <summary>
    /// Writes <paramref name="value"/> converted to the member's type with the invariant culture; an empty text gives
    /// the type's default, a list fills an array member. Failures are logged and leave the member as it was.
    /// </summary>
    public static void SetPropertyField(object target, object? value, IReflectionField? field)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (field is null)
        {
            return;
        }

        try
        {
            var type = field.Type;
            if (value is not null && type.IsInstanceOfType(value))
            {
                field.SetValue(target, value);
            }
            else if (value is string text)
            {
                field.SetValue(target, text.Length == 0 ? DefaultOf(type) : Convert.ChangeType(text, type, CultureInfo.InvariantCulture));
            }
            else if (value is not IList list)
            {
                field.SetValue(target, Convert.ChangeType(value, type, CultureInfo.InvariantCulture));
            }
            else if (type.IsArray)
            {
                var listType = list.GetType();
                var elementType = listType.IsArray ? listType.GetElementType()! : listType.GetGenericArguments().FirstOrDefault() ?? typeof(object);
                var array = Array.CreateInstance(elementType, list.Count);
                list.CopyTo(array, 0);
                field.SetValue(target, array);
            }
        }
        catch (Exception e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Could not map {0} {1} {2}", target.GetType(), field.Name, e.Message));
        }
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Quillmar.Engine.Serialization.TrimSafety.Rooted)]
    internal static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;
}

/// <summary>A custom setter of a sub-mapper: receives the member's current value and the newly read nested object.</summary>
public class PropertySetter
{
    private readonly Action<object?, object?> m_Setter;

    public PropertySetter(Action<object?, object?> setter)
    {
        m_Setter = setter ?? throw new ArgumentNullException(nameof(setter));
    }

    public void SetValue(object? prop, object? value) => m_Setter(prop, value);
}
