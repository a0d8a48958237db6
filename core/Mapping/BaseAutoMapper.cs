/*
 * Converts an object of one class into a new object of another, in either direction. Each Map
 * creates the target, lets CopyByName fill the members that match, then applies that direction's
 * rules in the order they were added. Subclasses add rules through FromMap and ToMap and complete
 * them with the fluent From, To and As calls, which must happen before the first mapping. The
 * collection variant runs the same single-object Map for each list element.
 */
using System.Linq.Expressions;
using Quillmar.Engine;
using Quillmar.Framework.Core.Helpers;

namespace Quillmar.Framework.Core.Mapping;

/// <summary>One explicit copy from a <typeparamref name="TFrom"/> into a member of a <typeparamref name="TTo"/>.</summary>
public class AutoMappingRule<TFrom, TTo>
{
    /// <summary>
    /// Required even when a converter is set, because its result decides whether anything is
    /// written at all.
    /// </summary>
    private Func<TFrom, object?>? m_Getter;
    private Expression<Func<TTo, object?>>? m_Setter;
    /// <summary>
    /// Optional; when set, its result replaces the getter's value.
    /// </summary>
    private Func<TFrom, object?>? m_Converter;

    public AutoMappingRule<TFrom, TTo> From(Func<TFrom, object?> getter)
    {
        m_Getter = getter;
        return this;
    }

    public AutoMappingRule<TFrom, TTo> To(Expression<Func<TTo, object?>> setter)
    {
        m_Setter = setter;
        return this;
    }

    /// <summary>The written value is computed from the whole source object.</summary>
    public AutoMappingRule<TFrom, TTo> As(Func<TFrom, object?> valueConvert)
    {
        m_Converter = valueConvert;
        return this;
    }

    public void Apply(TFrom from, TTo to)
    {
        if (m_Getter is null)
        {
            throw new ArgumentException("Please define from member mappping " + typeof(TFrom).Name);
        }

        if (m_Setter is null)
        {
            throw new ArgumentException("Please define to member mappping " + typeof(TTo).Name);
        }

        var value = m_Getter(from);
        // A null source value leaves the target member as it is, keeping what the copy by name or
        // the constructor put there. The converter is not asked either, so it cannot supply a
        // default for null.
        if (value is null)
        {
            return;
        }

        if (m_Converter is not null)
        {
            value = m_Converter(from);
        }

        // The setter expression is never run; it only names the member to write. An expression
        // that yields no member makes the rule do nothing.
        var field = PropertyHelper.GetExpressionField(m_Setter);
        if (field is null)
        {
            return;
        }

        // Only the write is guarded: a value the member does not accept is logged and the mapping
        // goes on, while exceptions from the getter or converter reach the caller of Map.
        try
        {
            field.SetValue(to, value);
        }
        catch (Exception)
        {
            Log.Info("Could not map " + m_Setter);
        }
    }
}

/// <summary>
/// Copies every member whose name and declared type match between two classes, both ways, then runs the explicit
/// rules for the members that do not match by name.
/// </summary>
public abstract class BaseAutoMapper<TFrom, TTo> : IDataMapper<TFrom, TTo>
{
    /// <summary>
    /// Rules for the way back, from TTo to TFrom; the list below serves TFrom to TTo.
    /// </summary>
    private readonly List<AutoMappingRule<TTo, TFrom>> m_ToMapperRules = [];
    private readonly List<AutoMappingRule<TFrom, TTo>> m_FromMapperRules = [];

    protected BaseAutoMapper()
    {
    }

    public virtual TTo Map(TFrom from)
    {
        var target = CreateToInstance(from);
        CopyByName(from!, target!, typeof(TFrom), typeof(TTo));
        // Rules run after the copy by name, so a rule can override a member that was also matched
        // by name.
        foreach (var rule in m_FromMapperRules)
        {
            rule.Apply(from, target);
        }

        return target;
    }

    public virtual TFrom Map(TTo to)
    {
        var target = CreateFromInstance(to);
        CopyByName(to!, target!, typeof(TTo), typeof(TFrom));
        foreach (var rule in m_ToMapperRules)
        {
            rule.Apply(to, target);
        }

        return target;
    }

    /// <summary>
    /// The rule is in the list before it is filled in. If From or To is never called on it, the
    /// next Map in this direction throws an ArgumentException.
    /// </summary>
    protected AutoMappingRule<TFrom, TTo> FromMap()
    {
        var rule = new AutoMappingRule<TFrom, TTo>();
        m_FromMapperRules.Add(rule);
        return rule;
    }

    protected AutoMappingRule<TTo, TFrom> ToMap()
    {
        var rule = new AutoMappingRule<TTo, TFrom>();
        m_ToMapperRules.Add(rule);
        return rule;
    }

    /// <summary>
    /// Needs a parameterless constructor; override it for classes without one or to choose the
    /// target by the source.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2091", Justification = Quillmar.Engine.Serialization.TrimSafety.Rooted)]
    protected virtual TTo CreateToInstance(TFrom from) => Activator.CreateInstance<TTo>();

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2091", Justification = Quillmar.Engine.Serialization.TrimSafety.Rooted)]
    protected virtual TFrom CreateFromInstance(TTo to) => Activator.CreateInstance<TFrom>();

    private static void CopyByName(object source, object target, Type sourceType, Type targetType)
    {
        var targetFields = ReflectionHelper.GetReflectionFields(targetType);
        foreach (var sourceField in ReflectionHelper.GetReflectionFields(sourceType))
        {
            foreach (var targetField in targetFields)
            {
                // Types must be identical, with no conversion: an int member is not copied to a
                // long or an int? of the same name and needs a rule. Unlike in the rules, a null
                // value is copied here.
                if (string.Equals(sourceField.Name, targetField.Name, StringComparison.Ordinal) && sourceField.Type == targetField.Type)
                {
                    targetField.SetValue(target, sourceField.GetValue(source));
                }
            }
        }
    }
}

/// <summary>An auto mapper that also maps lists element by element.</summary>
public abstract class BaseCollectionAutoMapper<TFrom, TTo> : BaseAutoMapper<TFrom, TTo>, IDataMapper<List<TFrom>, List<TTo>>
{
    protected BaseCollectionAutoMapper()
    {
    }

    public virtual List<TTo> Map(List<TFrom> from)
    {
        ArgumentNullException.ThrowIfNull(from);
        // Order and count are kept, and an override of the single-object Map applies to lists as
        // well.
        return from.ConvertAll(Map);
    }

    public virtual List<TFrom> Map(List<TTo> to)
    {
        ArgumentNullException.ThrowIfNull(to);
        return to.ConvertAll(Map);
    }
}
