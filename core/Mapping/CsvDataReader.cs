/*
 * Presents a comma-separated text file as a forward-only sequence of string records. The
 * constructor takes the header line from the StreamReader and fixes the column names; Read then
 * goes on from the same stream through a character buffer handled by Peek, Next and Fill, and
 * leaves the finished cells in m_CurrentRow. Cell text comes out through GetValue, which needs a
 * successful Read first. The typed getters throw NotSupportedException, while the indexers return
 * constants. The object owns the stream and releases it in Dispose.
 */
using System.Data;
using System.Globalization;
using System.Text;

namespace Quillmar.Framework.Core.Utilities;

/// <summary>
/// Reads a comma-separated file record by record behind the platform's data-reader interface, with a header line
/// and optional constant columns appended to every record. Quoted cells may hold commas, doubled quotes and line breaks
/// (kept as written, CR LF included); a record is read in one pass over its characters.
/// </summary>
public sealed class CsvDataReader : IDataReader
{
    private readonly StreamReader m_Stream;
    private readonly string[] m_Headers;
    private readonly string m_StaticValues = string.Empty;
    private readonly string[] m_StaticCells = [];
    /// <summary>
    /// One builder serves every cell; Read clears it at the start of a record and after each comma,
    /// so no text runs over into the next cell.
    /// </summary>
    private readonly StringBuilder m_Cell = new();
    private readonly char[] m_Buffer = new char[8192];
    private int m_Position;
    private int m_Length;
    /// <summary>
    /// The last file line used up, starting at 1 for the header. It feeds the error text in Read,
    /// so line breaks inside quoted cells have to be counted too.
    /// </summary>
    private int m_Line = 1;
    /// <summary>
    /// Null until the first successful Read; after the end of the file it still holds the last
    /// record.
    /// </summary>
    private string[]? m_CurrentRow;
    private bool m_IsClosed;
    private bool m_Disposed;

    public CsvDataReader(string fileName)
        : this(fileName, null)
    {
    }

    public CsvDataReader(string fileName, IEnumerable<KeyValuePair<string, string>>? staticColumns)
    {
        m_Stream = new StreamReader(fileName, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var headerLine = m_Stream.ReadLine();
        if (headerLine is null)
        {
            // A constructor that throws hands no object to the caller, so the stream has to be
            // released here.
            m_Stream.Dispose();
            throw new InvalidDataException("The file " + fileName + " has no header line.");
        }

        if (staticColumns is not null)
        {
            // Columns src=A and lang=en turn the header a,b into a,b,src,lang and build the text
            // ",A,en", which without its first comma splits into the cells A and en. Keys and
            // values must not hold commas, because both texts are split again.
            var headers = new StringBuilder(headerLine);
            var values = new StringBuilder();
            foreach (var column in staticColumns)
            {
                headers.Append(',').Append(column.Key);
                values.Append(',').Append(column.Value);
            }

            headerLine = headers.ToString();
            m_StaticValues = values.ToString();
            // An empty sequence leaves no text and so adds no cell, while one column with an empty
            // value leaves a single comma and still gives one empty cell.
            m_StaticCells = m_StaticValues.Length > 0 ? m_StaticValues[1..].Split(',') : [];
        }

        // Unlike the records, the header is split at each comma without regard to quotes.
        m_Headers = headerLine.Split(',');
    }

    public int FieldCount => m_Headers.Length;

    public bool IsClosed => m_IsClosed;

    public int Depth => 0;

    public int RecordsAffected => -1;

    public object this[int i] => "X";

    public object this[string name]
    {
        get
        {
            // Called for its exception on an unknown name; the cell's text is read with GetValue.
            GetOrdinal(name);
            return "X";
        }
    }

    public IReadOnlyList<string> Headers => m_Headers;

    /// <summary>Moves to the next record; false at the end of the file.</summary>
    /// <exception cref="InvalidDataException">A quoted cell is not closed before the end of the file.</exception>
    public bool Read()
    {
        // Testing for the end first means that a line break closing the last record gives no extra
        // record. A blank line before the end does give one, with a single empty cell ahead of the
        // constant ones.
        if (Peek() < 0)
        {
            return false;
        }

        var recordLine = m_Line + 1;
        var cells = new List<string>();
        m_Cell.Clear();
        bool quoted = false, wasQuoted = false;
        while (true)
        {
            var c = Next();
            if (c < 0)
            {
                if (quoted)
                {
                    throw new InvalidDataException($"Line {recordLine}: a quoted cell is not closed before the end of the file.");
                }

                break;
            }

            if (quoted)
            {
                if (c == '"')
                {
                    // Two quotes inside a quoted cell stand for one, so "a""b" gives a"b. A lone
                    // quote ends the quoted part, and text between it and the next comma still
                    // joins the same cell.
                    if (Peek() == '"')
                    {
                        Next();
                        m_Cell.Append('"');
                    }
                    else
                    {
                        quoted = false;
                    }

                    continue;
                }

                // A CR LF pair is counted once, at its LF; a lone CR counts by itself.
                if (c == '\n' || (c == '\r' && Peek() != '\n'))
                {
                    m_Line++;
                }

                m_Cell.Append((char)c);
                continue;
            }

            if (c == ',')
            {
                cells.Add(m_Cell.ToString());
                m_Cell.Clear();
                wasQuoted = false;
                continue;
            }

            if (c == '\r' || c == '\n')
            {
                // Left in the buffer, the LF of a CR LF pair would be read as a blank record.
                if (c == '\r' && Peek() == '\n')
                {
                    Next();
                }

                break;
            }

            // A quote opens a quoted cell only as its first character; in ab"c it is ordinary
            // text.
            if (c == '"' && m_Cell.Length == 0 && !wasQuoted)
            {
                quoted = wasQuoted = true;
                continue;
            }

            m_Cell.Append((char)c);
        }

        m_Line++;
        cells.Add(m_Cell.ToString());
        // Constant cells follow directly on the record's own, so they line up with their headers
        // only if the record has as many cells as the file's header line.
        cells.AddRange(m_StaticCells);
        m_CurrentRow = [.. cells];
        return true;
    }

    /// <summary>
    /// Fill overwrites the buffer but runs only once it is used up, so looking ahead across its
    /// edge loses nothing. The result is an int so that -1 can mark the end of the file.
    /// </summary>
    private int Peek() => m_Position < m_Length || Fill() ? m_Buffer[m_Position] : -1;

    private int Next() => m_Position < m_Length || Fill() ? m_Buffer[m_Position++] : -1;

    private bool Fill()
    {
        m_Length = m_Stream.Read(m_Buffer, 0, m_Buffer.Length);
        m_Position = 0;
        return m_Length > 0;
    }

    public object GetValue(int i)
    {
        // The bound is this record's own cell count, not FieldCount, so a short record throws for
        // the columns it lacks.
        if (m_CurrentRow is null || i < 0 || i >= m_CurrentRow.Length)
        {
            throw new IndexOutOfRangeException("The record has no column " + i.ToString(CultureInfo.InvariantCulture) + ".");
        }

        return m_CurrentRow[i];
    }

    public string GetName(int i) => m_Headers[i];

    /// <summary>The first header equal to <paramref name="name"/> ignoring case, the same in every culture.</summary>
    public int GetOrdinal(string name)
    {
        for (var i = 0; i < m_Headers.Length; i++)
        {
            if (string.Equals(m_Headers[i], name, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }

        throw new IndexOutOfRangeException(string.Format(CultureInfo.InvariantCulture, "The column {0} could not be found in the results", name));
    }

    /// <summary>
    /// Sets the flag only; the stream stays open until Dispose.
    /// </summary>
    public void Close() => m_IsClosed = true;

    public bool NextResult() => false;

    public int GetValues(object[] values) => 0;

    [return: System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicFields | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicProperties)]
    public Type GetFieldType(int i) => typeof(int);

    public string GetDataTypeName(int i) => "X";

    public DataTable GetSchemaTable() => throw new NotSupportedException();

    public int GetInt32(int i) => throw new NotSupportedException();

    public bool GetBoolean(int i) => throw new NotSupportedException();

    public byte GetByte(int i) => throw new NotSupportedException();

    public char GetChar(int i) => throw new NotSupportedException();

    public Guid GetGuid(int i) => throw new NotSupportedException();

    public short GetInt16(int i) => throw new NotSupportedException();

    public bool IsDBNull(int i) => throw new NotSupportedException();

    public long GetInt64(int i) => throw new NotSupportedException();

    public float GetFloat(int i) => throw new NotSupportedException();

    public double GetDouble(int i) => throw new NotSupportedException();

    public string GetString(int i) => throw new NotSupportedException();

    public decimal GetDecimal(int i) => throw new NotSupportedException();

    public DateTime GetDateTime(int i) => throw new NotSupportedException();

    public long GetBytes(int i, long fieldOffset, byte[]? buffer, int bufferoffset, int length) =>
        throw new NotSupportedException("GetBytes not supported.");

    public long GetChars(int i, long fieldoffset, char[]? buffer, int bufferoffset, int length) =>
        throw new NotSupportedException("GetChars not supported.");

    public IDataReader GetData(int i) => throw new NotSupportedException("GetData not supported.");

    public void Dispose()
    {
        if (!m_Disposed)
        {
            m_Stream.Dispose();
            m_Disposed = true;
        }
    }
}
