/*
 * Translates between objects and text tables, where a rule ties one member to one column. The
 * single-row Map overloads run the rules and then the plain sub-mappers, and the table overloads
 * build on them for each object or row. Once a sub-mapper is added with a groupBy function, tables
 * work in groups: writing can give one object several rows, and reading gathers neighbouring rows
 * with an equal key into one object. The rules and sub-mappers must be registered before mapping
 * starts, since each call walks the lists as they stand.
 */
using System.Collections;
using System.Globalization;
using System.Linq.Expressions;
using Quillmar.Engine;

namespace Quillmar.Framework.Core.Mapping;

/// <summary>
/// Two-way mapping between objects and table rows of text cells by column index. Subclasses register rules and
/// sub-mappers in their constructors; grouped sub-mappers fill collection members from runs of rows sharing a key.
/// </summary>
public abstract class BaseIndexMapper<T> : BaseMapper<List<string>>, IMapper<List<List<string>>>, IMapper<IList>,
    IDataMapper<List<string>, T>, IDataMapper<List<List<string>>, List<T>>
    where T : class
{
    private readonly List<IndexMappingRule<T>> m_MapperRules = [];
    private readonly List<ISubMapper<T>> m_SubMappers = [];
    /// <summary>
    /// Pairs a key function with the sub-mappers that share it. Any entry here switches both table
    /// overloads to group mode, and the first entry's function alone decides where a group ends on
    /// reading.
    /// </summary>
    private readonly List<KeyValuePair<Func<List<string>, string>, List<ISubMapper<T>>>> m_CollectionSubMappers = [];
    private readonly List<string>? m_Headers;

    protected BaseIndexMapper(int rowListSize)
    {
        RowListSize = rowListSize;
    }

    /// <summary>
    /// The header count becomes the row width, so a new row has one cell per header. The list is
    /// kept, not copied.
    /// </summary>
    protected BaseIndexMapper(List<string> headers)
    {
        m_Headers = headers ?? throw new ArgumentNullException(nameof(headers));
        RowListSize = headers.Count;
    }

    protected int RowListSize { get; }

    protected IndexMappingRule<T> Map(Expression<Func<T, object?>> member, int index)
    {
        var rule = new IndexMappingRule<T>(member, index);
        m_MapperRules.Add(rule);
        return rule;
    }

    protected ISubMapper<T> AddSubMapper<TSub>(Expression<Func<T, object?>> expr, BaseIndexMapper<TSub> mapper)
        where TSub : class
    {
        var wrapper = new SubMapperWrapper<T, TSub>(expr, mapper);
        m_SubMappers.Add(wrapper);
        return wrapper;
    }

    /// <summary>
    /// For a member that exists only on TExt, a subclass of T.
    /// </summary>
    protected ISubMapper<T> AddSubMapper<TSub, TExt>(Expression<Func<TExt, object?>> expr, BaseIndexMapper<TSub> mapper)
        where TSub : class
        where TExt : T
    {
        var wrapper = new SubMapperWrapperExtended<T, TSub, TExt>(expr, mapper);
        m_SubMappers.Add(wrapper);
        return wrapper;
    }

    /// <summary>
    /// A sub-mapper added with groupBy takes part only in the table overloads; the single-row ones
    /// do not call it.
    /// </summary>
    protected ISubMapper<T> AddSubMapper<TSub>(Expression<Func<T, object?>> expr, BaseIndexMapper<TSub> mapper, Func<List<string>, string> groupBy)
        where TSub : class
    {
        var wrapper = new SubMapperWrapper<T, TSub>(expr, mapper);
        GroupEntry(groupBy).Add(wrapper);
        return wrapper;
    }

    protected ISubMapper<T> AddSubMapper<TSub, TExt>(Expression<Func<TExt, object?>> expr, BaseIndexMapper<TSub> mapper, Func<List<string>, string> groupBy)
        where TSub : class
        where TExt : T
    {
        var wrapper = new SubMapperWrapperExtended<T, TSub, TExt>(expr, mapper);
        GroupEntry(groupBy).Add(wrapper);
        return wrapper;
    }

    /// <summary>Removes every sub-mapper whose nested mapper is an <typeparamref name="TMType"/>; group entries stay.</summary>
    protected void RemoveMapper<TMType>()
    {
        m_SubMappers.RemoveAll(m => m.IsType<TMType>());
        foreach (var entry in m_CollectionSubMappers)
        {
            // An emptied entry still counts as an entry, so reading goes on grouping rows by its
            // key.
            entry.Value.RemoveAll(m => m.IsType<TMType>());
        }
    }

    /// <summary>
    /// The cast selects the explicit interface method that returns T. A plain Map(from) would bind
    /// to this override and recurse without end.
    /// </summary>
    public override object? Map(List<string> from) => ((IDataMapper<List<string>, T>)this).Map(from);

    object? IMapper<List<List<string>>>.Map(List<List<string>> from) => Map(from);

    object? IMapper<IList>.Map(IList from)
    {
        ArgumentNullException.ThrowIfNull(from);
        // Elements that are null or not a T are dropped without an error, so the table can have
        // fewer rows than the list has elements.
        return Map(from.OfType<T>().ToList());
    }

    T IDataMapper<List<string>, T>.Map(List<string> from)
    {
        var instance = CreateInstance(from);
        Map(from, instance);
        return instance;
    }

    /// <summary>
    /// The row is created at full width first, so the rules find a cell for each index below
    /// RowListSize.
    /// </summary>
    List<string> IDataMapper<List<string>, T>.Map(T to)
    {
        var row = CreateInstance(to);
        Map(to, row);
        return row;
    }

    /// <summary>Writes <paramref name="from"/> into the row: rules first, then plain sub-mappers.</summary>
    public virtual void Map(T from, List<string> to)
    {
        foreach (var rule in m_MapperRules)
        {
            rule.Apply(from, to);
        }

        foreach (var subMapper in m_SubMappers)
        {
            subMapper.Apply(from, to);
        }
    }

    /// <summary>Reads the row into <paramref name="to"/>: rules first, then plain sub-mappers.</summary>
    public virtual void Map(List<string> from, T to)
    {
        foreach (var rule in m_MapperRules)
        {
            rule.Apply(from, to);
        }

        foreach (var subMapper in m_SubMappers)
        {
            subMapper.Apply(from, to);
        }
    }

    /// <summary>
    /// For callers that know the object only as object; one of another class fails with an
    /// InvalidCastException.
    /// </summary>
    public void Map(object from, List<string> result) => Map((T)from, result);

    /// <summary>The table of the objects, headed by the header row when the mapper has headers.</summary>
    public virtual List<List<string>> Map(List<T> from)
    {
        ArgumentNullException.ThrowIfNull(from);
        var result = new List<List<string>>();
        foreach (var item in from)
        {
            var ownRow = ((IDataMapper<List<string>, T>)this).Map(item);
            if (m_CollectionSubMappers.Count == 0)
            {
                result.Add(ownRow);
                continue;
            }

            foreach (var (keyOf, subMappers) in m_CollectionSubMappers)
            {
                List<List<string>>? collection = null;
                foreach (var subMapper in subMappers)
                {
                    var rows = subMapper.Apply(item, result);
                    // The object's own columns are written into each row of its collection, so its
                    // key is repeated on all of them. This has to come before MergeRows, which
                    // compares keys, and it is what lets the reading side find the group again.
                    foreach (var row in rows)
                    {
                        Map(item, row);
                    }

                    if (collection is null)
                    {
                        // The first sub-mapper's rows become the base that later ones are merged
                        // into, so two collections of one object can lie side by side in the same
                        // rows.
                        collection = rows;
                    }
                    else
                    {
                        MergeRows(collection, rows, keyOf);
                    }
                }

                if (collection is not null)
                {
                    result.AddRange(collection);
                }
            }
        }

        // The header goes in last, so sub-mappers that receive the result list see data rows only.
        // An empty object list still gives a table with its header.
        if (m_Headers is not null)
        {
            result.Insert(0, m_Headers);
        }

        return result;
    }

    /// <summary>The objects of the table; a group of rows with one key makes one object.</summary>
    public virtual List<T> Map(List<List<string>> from)
    {
        ArgumentNullException.ThrowIfNull(from);
        var result = new List<T>();
        // An empty start key makes leading rows with an empty key look like part of a running
        // group, so no object is created for them.
        var currentKey = string.Empty;
        var group = new List<List<string>>();
        T? current = null;
        var start = IsHeaderRow(from) ? 1 : 0;
        for (var r = start; r < from.Count; r++)
        {
            var row = from[r];
            try
            {
                if (m_CollectionSubMappers.Count == 0)
                {
                    result.Add(((IDataMapper<List<string>, T>)this).Map(row));
                    continue;
                }

                // Only neighbouring rows are compared. Keys A, A, B, A give three objects, because
                // the last A no longer equals the current key B.
                var key = m_CollectionSubMappers[0].Key(row);
                if (string.Equals(key, currentKey, StringComparison.Ordinal))
                {
                    group.Add(row);
                }
                else
                {
                    // A changed key closes the previous group, which must be handed over while
                    // current is still its object. For keys A, A, B, the third row first gives
                    // both A rows to the A object and then starts B.
                    if (group.Count > 0)
                    {
                        HandOver(group, row, key, current);
                        group = [];
                    }

                    // The object's own members come from the first row of its group; later rows
                    // reach it only through the grouped sub-mappers.
                    current = ((IDataMapper<List<string>, T>)this).Map(row);
                    result.Add(current);
                    group.Add(row);
                    currentKey = key;
                }

                // No key change follows the last row, so the open group is handed over here. This
                // also covers a last row that has just started a group of its own.
                if (r == from.Count - 1 && group.Count > 0)
                {
                    HandOver(group, row, key, current);
                    group = [];
                }
            }
            catch (Exception e)
            {
                // The logged row can be the one that closed a group, as HandOver for the rows
                // before it runs inside the same try.
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Failed to map row {0} for {1} values = {2} e {3}",
                    r + 2, GetType(), string.Join(", ", row), e.Message));
                // One failing row ends the whole table; the objects read so far are not returned.
                throw;
            }
        }

        return result;
    }

    /// <summary>A new row of <see cref="RowListSize"/> empty texts.</summary>
    protected virtual List<string> CreateInstance(T to) => [.. Enumerable.Repeat(string.Empty, RowListSize)];

    /// <summary>A new object by its parameterless constructor (an empty array for array types).</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2091", Justification = Quillmar.Engine.Serialization.TrimSafety.Rooted)]
    protected virtual T CreateInstance(List<string> from) =>
        typeof(T).IsArray ? (T)(object)Array.CreateInstance(typeof(T).GetElementType()!, 0) : Activator.CreateInstance<T>();

    private List<ISubMapper<T>> GroupEntry(Func<List<string>, string> groupBy)
    {
        ArgumentNullException.ThrowIfNull(groupBy);
        foreach (var entry in m_CollectionSubMappers)
        {
            // Delegates are equal when they have the same method and target. To put several
            // sub-mappers into one entry, pass the same delegate object; lambdas written
            // separately should not be relied on to match.
            if (entry.Key == groupBy)
            {
                return entry.Value;
            }
        }

        var list = new List<ISubMapper<T>>();
        m_CollectionSubMappers.Add(new(groupBy, list));
        return list;
    }

    /// <summary>
    /// Only the first cell is compared, ignoring case, so "ID" matches a header "Id". A first row
    /// with fewer than two cells counts as data, as does the first row when the mapper has no
    /// headers.
    /// </summary>
    private bool IsHeaderRow(List<List<string>> table) =>
        m_Headers is { Count: > 0 } && table.Count > 0 && table[0].Count >= 2
        && string.Equals(table[0][0]?.ToLower(CultureInfo.CurrentCulture), m_Headers[0]?.ToLower(CultureInfo.CurrentCulture), StringComparison.Ordinal);

    // Rows at the start whose key is empty have no object yet; they are skipped.
    private void HandOver(List<List<string>> group, List<string> row, string key, T? current)
    {
        if (current is null)
        {
            return;
        }

        foreach (var (keyOf, subMappers) in m_CollectionSubMappers)
        {
            // The first entry passes, as the key was computed from this row with its function.
            // Another entry runs only if its own function gives the same text for the row.
            if (!string.Equals(keyOf(row), key, StringComparison.Ordinal))
            {
                continue;
            }

            foreach (var subMapper in subMappers)
            {
                // The whole group is passed at once, so a sub-mapper can build a collection with
                // an element for each row.
                subMapper.Apply(group, current);
            }
        }
    }

    /// <summary>
    /// Changes the collection in place, pairing rows by position: row k is compared with the
    /// collection's row k.
    /// </summary>
    private static void MergeRows(List<List<string>> collection, List<List<string>> rows, Func<List<string>, string> keyOf)
    {
        for (var k = 0; k < rows.Count; k++)
        {
            if (k >= collection.Count)
            {
                continue;
            }

            var row = rows[k];
            var target = collection[k];
            if (!string.Equals(keyOf(target), keyOf(row), StringComparison.Ordinal))
            {
                // Different keys mean the rows belong to different groups, so the cells are not
                // mixed and the row is kept as its own.
                collection.Add(row);
                continue;
            }

            var merged = false;
            for (var c = 0; c < target.Count && c < row.Count; c++)
            {
                // Fills gaps and never replaces a filled cell with another text: target 7, a,
                // empty and row 7, empty, x become 7, a, x. Equal cells count as merged too,
                // including two empty ones.
                if ((string.IsNullOrEmpty(target[c]) && !string.IsNullOrEmpty(row[c])) || string.Equals(target[c], row[c], StringComparison.Ordinal))
                {
                    target[c] = row[c];
                    merged = true;
                }
            }

            if (!merged)
            {
                // Reached when no cell was equal or could be filled; the row is then kept whole at
                // the end.
                collection.Add(row);
            }
        }
    }
}
