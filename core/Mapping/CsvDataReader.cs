using System.Data;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Quillmar.Framework.Core.Utilities;

/// <summary>
/// Reads a comma-separated file record by record behind the platform's data-reader interface, with a header line
/// and optional constant columns appended to every record. Quoted cells may hold commas, doubled quotes and line breaks.
/// </summary>
public sealed partial class CsvDataReader : IDataReader
{
    private readonly StreamReader m_Stream;
    private readonly string[] m_Headers;
    private readonly string m_StaticValues = string.Empty;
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
            m_Stream.Dispose();
            throw new InvalidDataException("The file " + fileName + " has no header line.");
        }

        if (staticColumns is not null)
        {
            var headers = new StringBuilder(headerLine);
            var values = new StringBuilder();
            foreach (var column in staticColumns)
            {
                headers.Append(',').Append(column.Key);
                values.Append(',').Append(column.Value);
            }

            headerLine = headers.ToString();
            m_StaticValues = values.ToString();
        }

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
            GetOrdinal(name);
            return "X";
        }
    }

    public IReadOnlyList<string> Headers => m_Headers;

    public bool Read()
    {
        var line = m_Stream.ReadLine();
        if (line is null)
        {
            return false;
        }

        // A quoted cell may span lines: keep reading while a quote is open.
        while (line.Count(c => c == '"') % 2 == 1)
        {
            var next = m_Stream.ReadLine();
            if (next is null)
            {
                break;
            }

            line += "\n" + next;
        }

        if (m_StaticValues.Length > 0)
        {
            line += m_StaticValues;
        }

        m_CurrentRow = CsvRegex().Split(line).Select(Unquote).ToArray();
        return true;
    }

    public object GetValue(int i)
    {
        if (m_CurrentRow is null || i < 0 || i >= m_CurrentRow.Length)
        {
            throw new IndexOutOfRangeException("The record has no column " + i.ToString(CultureInfo.InvariantCulture) + ".");
        }

        return m_CurrentRow[i];
    }

    public string GetName(int i) => m_Headers[i];

    public int GetOrdinal(string name)
    {
        var wanted = name?.ToLower(CultureInfo.CurrentCulture);
        for (var i = 0; i < m_Headers.Length; i++)
        {
            if (string.Equals(m_Headers[i].ToLower(CultureInfo.CurrentCulture), wanted, StringComparison.Ordinal))
            {
                return i;
            }
        }

        throw new IndexOutOfRangeException(string.Format(CultureInfo.InvariantCulture, "The column {0} could not be found in the results", name));
    }

    public void Close() => m_IsClosed = true;

    public bool NextResult() => false;

    public int GetValues(object[] values) => 0;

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

    // A cell written quoted comes back as written: outer quotes removed, doubled quotes undone.
    private static string Unquote(string cell)
    {
        if (cell.Length >= 2 && cell[0] == '"' && cell[^1] == '"')
        {
            return cell[1..^1].Replace("\"\"", "\"", StringComparison.Ordinal);
        }

        return cell;
    }

    [GeneratedRegex(",(?=(?:[^\"]*\"[^\"]*\")*(?![^\"]*\"))")]
    private static partial Regex CsvRegex();
}
