/*
 * Connects a member that is itself an object, or a collection of objects, to a nested index
 * mapper. The overloads of Apply work in both directions, on a single row or on a group of rows,
 * and the argument order tells reading from writing. Each one asks Accepts first, then gets the
 * member's value through SetterInvoke where it needs it, and leaves the cells to the nested
 * mapper. Conversions, the custom setter and the index are set by chained calls before use and
 * affect only the single-row overloads.
 */
using System.Collections;
using System.Linq.Expressions;
using Quillmar.Framework.Core.Helpers;

namespace Quillmar.Framework.Core.Mapping;

/// <summary>Binds one member of <typeparamref name="TMain"/> to a nested index mapper reading the same row or a group of rows.</summary>
public interface ISubMapper<TMain>
{
    bool TargetCollection { get; }

    /// <summary>
    /// Tests the type of the nested mapper, not that of the member.
    /// </summary>
    bool IsType<T>();

    void Apply(List<string> source, TMain dest);

    void Apply(TMain source, List<string> dest);

    void Apply(List<List<string>> source, TMain dest);

    List<List<string>> Apply(TMain source, List<List<string>> dest);

    ISubMapper<TMain> FromConversion<TCon>(Func<TCon, object?> convert);

    ISubMapper<TMain> ToConversion<TCon>(Func<TCon, object?> convert);

    ISubMapper<TMain> CustomSet(Action<object?, object?> set);

    ISubMapper<TMain> AsIndex(int indexed);
}

/// <summary>A sub-mapper over a member declared on <typeparamref name="TMain"/>.</summary>
public class SubMapperWrapper<TMain, TSub> : ISubMapper<TMain>
    where TSub : class
{
    /// <summary>
    /// Reads the member despite its name; writing goes through m_Field. It stays null when a
    /// derived class uses the protected constructor, which must then override SetterInvoke.
    /// </summary>
    private readonly Func<TMain, object?>? m_Setter;
    private readonly BaseIndexMapper<TSub> m_Mapper;
    private readonly IReflectionField m_Field;
    private IConverter? m_ConvertFrom;
    private IConverter? m_ConvertTo;
    private PropertySetter? m_CustomSetter;
    /// <summary>
    /// The slot in a collection member; -1 means that none was chosen.
    /// </summary>
    private int m_Index = -1;

    public SubMapperWrapper(Expression<Func<TMain, object?>> setter, BaseIndexMapper<TSub> mapper)
        : this(PropertyHelper.GetExpressionField(setter), mapper)
    {
        m_Setter = setter.Compile();
    }

    protected SubMapperWrapper(IReflectionField? field, BaseIndexMapper<TSub> mapper)
    {
        // GetExpressionField returns null for a null expression or one that names no member, such
        // as a method call, so both end here.
        m_Field = field ?? throw new ArgumentException("The sub-mapper's expression must name a field or a property.");
        m_Mapper = mapper ?? throw new ArgumentNullException(nameof(mapper));
        // The declared type decides: arrays and List<T> count as collections, but a member
        // declared as IList<T> does not, since that interface does not extend ICollection.
        TargetCollection = typeof(ICollection).IsAssignableFrom(m_Field.Type);
    }

    public bool TargetCollection { get; set; }

    public bool IsType<T>() => m_Mapper is T;

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Quillmar.Engine.Serialization.TrimSafety.Rooted)]
    public void Apply(List<string> source, TMain dest)
    {
        if (dest is null || !Accepts(dest))
        {
            return;
        }

        var memberValue = SetterInvoke(dest);
        // The custom setter works on the object already in the member, so a null member takes the
        // ordinary path below instead.
        if (m_CustomSetter is not null && memberValue is not null)
        {
            m_CustomSetter.SetValue(memberValue, NestedRead(source));
            return;
        }

        var nested = NestedRead(source);
        // A conversion may turn the nested object into a whole list, which then replaces the
        // member's value rather than becoming one of its items.
        if (!TargetCollection || nested is IList)
        {
            PropertyHelper.SetPropertyField(dest, nested, m_Field);
            return;
        }

        var collection = memberValue;
        if (collection is null)
        {
            // An array needs an index to be filled: AsIndex(2) on a null member makes three slots,
            // the last of which receives the object.
            collection = m_Field.Type.IsArray
                ? Array.CreateInstance(m_Field.Type.GetElementType()!, m_Index + 1)
                : Activator.CreateInstance(m_Field.Type);
            m_Field.SetValue(dest, collection);
        }

        if (collection is IList list)
        {
            // Only a fixed-size list is filled by index. A growable one gets the object appended,
            // so sub-mappers with indexes 0 and 1 must run in that order for writing to find the
            // same items again.
            if (list.IsFixedSize && m_Index != -1)
            {
                list[m_Index] = nested;
            }
            else
            {
                list.Add(nested);
            }
        }
    }

    public void Apply(TMain source, List<string> dest)
    {
        if (source is null || !Accepts(source))
        {
            return;
        }

        var memberValue = SetterInvoke(source);
        if (TargetCollection && m_Index != -1)
        {
            // With index 2 and only two items there is nothing to write, and the row's cells stay
            // as they are.
            if (memberValue is not IList<TSub> list || list.Count <= m_Index)
            {
                return;
            }

            memberValue = list[m_Index];
        }

        // The conversion function also receives a null member value and has to cope with it; a
        // null result writes nothing.
        var value = m_ConvertTo is null ? memberValue : m_ConvertTo.Convert(memberValue);
        if (value is not null)
        {
            m_Mapper.Map(value, dest);
        }
    }

    public void Apply(List<List<string>> source, TMain dest)
    {
        if (dest is null || !Accepts(dest))
        {
            return;
        }

        var read = m_Mapper.Map(source);
        if (TargetCollection)
        {
            PropertyHelper.SetPropertyField(dest, read, m_Field);
        }
        else if (read.Count > 0)
        {
            // A single member takes the first object of the group, and an empty result leaves it
            // unchanged.
            PropertyHelper.SetPropertyField(dest, read[0], m_Field);
        }
    }

    public List<List<string>> Apply(TMain source, List<List<string>> dest)
    {
        if (source is null || !Accepts(source))
        {
            return [];
        }

        var memberValue = SetterInvoke(source);
        if (TargetCollection)
        {
            // The rows are handed back as the result and dest is left as it was; a null member
            // gives an empty list.
            return memberValue is IEnumerable<TSub> items ? m_Mapper.Map(items.ToList()) : [];
        }

        return memberValue is TSub single ? m_Mapper.Map([single]) : [];
    }

    public ISubMapper<TMain> FromConversion<TCon>(Func<TCon, object?> convert)
    {
        // TCon has to fit what the nested mapper returns, because the value is cast to it. A later
        // call replaces the earlier function.
        m_ConvertFrom = new MappingValueConverter<object?, TCon>(convert);
        return this;
    }

    public ISubMapper<TMain> ToConversion<TCon>(Func<TCon, object?> convert)
    {
        m_ConvertTo = new MappingValueConverter<object?, TCon>(convert);
        return this;
    }

    public ISubMapper<TMain> CustomSet(Action<object?, object?> set)
    {
        m_CustomSetter = new PropertySetter(set);
        return this;
    }

    public ISubMapper<TMain> AsIndex(int indexed)
    {
        m_Index = indexed;
        return this;
    }

    /// <summary>The member's current value on <paramref name="source"/>.</summary>
    protected virtual object? SetterInvoke(TMain source) => m_Setter!(source);

    /// <summary>Whether this sub-mapper can read or write the member on that object.</summary>
    protected virtual bool Accepts(TMain target) => true;

    private object? NestedRead(List<string> source)
    {
        var nested = m_Mapper.Map(source);
        return m_ConvertFrom is null ? nested : m_ConvertFrom.Convert(nested);
    }
}

/// <summary>A sub-mapper over a member declared on <typeparamref name="TExt"/>, a type derived from the mapped one; other objects are skipped.</summary>
public class SubMapperWrapperExtended<TMain, TSub, TExt> : SubMapperWrapper<TMain, TSub>
    where TSub : class
    where TExt : TMain
{
    /// <summary>
    /// Assigned after the base constructor has run, so that constructor must not call SetterInvoke.
    /// </summary>
    private readonly Func<TExt, object?> m_SetterExt;

    public SubMapperWrapperExtended(Expression<Func<TExt, object?>> setter, BaseIndexMapper<TSub> mapper)
        : base(PropertyHelper.GetExpressionField(setter), mapper)
    {
        m_SetterExt = setter.Compile();
    }

    protected override object? SetterInvoke(TMain source) => source is TExt ext ? m_SetterExt(ext) : null;

    /// <summary>
    /// Makes each Apply skip an object that is not a TExt: reading leaves it unchanged, and writing
    /// adds no cells or rows.
    /// </summary>
    protected override bool Accepts(TMain target) => target is TExt;
}
