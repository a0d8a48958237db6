/*
 * Moves single values between a row of cells and a member of an object, one rule per column. The
 * member expression is used twice: compiled, it reads the member, and as a tree it tells
 * PropertyHelper which member to write. A conversion function, when set, runs before the value is
 * stored, in either direction. Setup mistakes throw from Validate before anything is changed,
 * whereas conversion failures are logged and leave the target as it was.
 */
using System.Collections;
using System.Globalization;
using System.Linq.Expressions;
using Quillmar.Engine;
using Quillmar.Framework.Core.Mapping;

/// <summary>Converts a cell value to a member value, or back.</summary>
public interface IConverter
{
    object? Convert(object? source);
}

/// <summary>An <see cref="IConverter"/> over a typed function.</summary>
public class MappingValueConverter<T, TCon> : IConverter
{
    private readonly Func<TCon, T> m_FromConverter;

    public MappingValueConverter(Func<TCon, T> fromConverter)
    {
        m_FromConverter = fromConverter ?? throw new ArgumentNullException(nameof(fromConverter));
    }

    /// <summary>
    /// The cast does not convert numbers: a boxed int with TCon as long throws
    /// InvalidCastException.
    /// </summary>
    public object? Convert(object? source) => m_FromConverter((TCon)source!);
}

/// <summary>Binds one member of <typeparamref name="T"/> to one column of a row of text cells.</summary>
public class IndexMappingRule<T>
{
    private readonly Func<T, object?>? m_Getter;
    private readonly Expression<Func<T, object?>>? m_Setter;
    private readonly int m_Index;
    private IConverter? m_ConvertFrom;
    private IConverter? m_ConvertTo;

    public IndexMappingRule(Expression<Func<T, object?>>? getter, int index)
    {
        m_Getter = getter?.Compile();
        m_Setter = getter;
        m_Index = index;
    }

    public int Index => m_Index;

    public IndexMappingRule<T> FromConversion(Func<string, object?> convert)
    {
        m_ConvertFrom = new MappingValueConverter<object?, string>(convert);
        return this;
    }

    public IndexMappingRule<T> ToConversion(Func<object, string> convert)
    {
        m_ConvertTo = new MappingValueConverter<string, object>(convert);
        return this;
    }

    /// <summary>Reads the rule's cell into the member of <paramref name="to"/>; a null cell leaves it unchanged.</summary>
    public void Apply(IList from, T to)
    {
        ArgumentNullException.ThrowIfNull(from);
        // Stays outside the try so that a missing expression or a bad index reaches the caller
        // instead of the log.
        Validate(from.Count);
        var value = from[m_Index];
        if (value is null)
        {
            return;
        }

        try
        {
            if (m_ConvertFrom is not null)
            {
                value = m_ConvertFrom.Convert(value);
            }

            // A null from the conversion function clears a reference-type member; for a value type
            // the conversion fails, and SetPropertyField logs it and keeps the old value.
            PropertyHelper.SetPropertyValue(to!, value, m_Setter!);
        }
        catch (Exception e)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Could not convert {0} for {1} {2}", value, ReaderName, e.Message));
        }
    }

    /// <summary>Writes the member into the rule's cell, with the invariant culture so that it reads back the same.</summary>
    public void Apply<TCol>(T from, IList<TCol> to)
    {
        ArgumentNullException.ThrowIfNull(to);
        Validate(to.Count);
        var value = m_Getter!(from);
        // The cell keeps what it held, so the caller decides beforehand what a null member looks
        // like in the row.
        if (value is null)
        {
            return;
        }

        try
        {
            if (m_ConvertTo is not null)
            {
                value = m_ConvertTo.Convert(value);
            }

            // Assignment does not grow the list, so the slot must exist already. A double of 1.5
            // gives the text 1.5 in any culture; a type without IConvertible, such as TimeSpan,
            // needs ToConversion to reach a text cell.
            to[m_Index] = (TCol)System.Convert.ChangeType(value, typeof(TCol), CultureInfo.InvariantCulture)!;
        }
        catch (Exception e)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Could not convert {0} for {1} to index {2} {3}", value, ReaderName, m_Index, e.Message));
        }
    }

    private string ReaderName => m_Setter?.ToString() ?? string.Empty;

    private void Validate(int cellCount)
    {
        if (m_Getter is null)
        {
            throw new ArgumentException("Please define from member mappping " + typeof(T).Name);
        }

        // Valid indexes run from 0 to cellCount - 1, so index 3 on a row of three cells throws.
        if (m_Index < 0 || m_Index >= cellCount)
        {
            throw new ArgumentException("Please define correct index for member mappping " + typeof(T).Name + "." + ReaderName);
        }
    }
}
