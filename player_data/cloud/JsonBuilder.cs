using System.Text;

namespace Quillmar.Framework.Firebase;

/// <summary>
/// The minimal JSON object writer of the clear marker and the legacy record: keys and values go in unchanged, so
/// callers pass only texts without quotes or backslashes (profile ids are hexadecimal).
/// </summary>
public sealed class JsonBuilder
{
    private readonly StringBuilder m_StringBuilder = new(32767);
    private int m_Added;

    public JsonBuilder()
    {
        m_StringBuilder.Append('{');
    }

    public JsonBuilder AddString(string key, string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return this;
        }

        CheckAddTrail();
        m_StringBuilder.Append('"').Append(key).Append("\":\"").Append(value).Append('"');
        m_Added++;
        return this;
    }

    public JsonBuilder AddNumber(string key, long value)
    {
        CheckAddTrail();
        m_StringBuilder.Append('"').Append(key).Append("\":").Append(FirebaseUtils.Invariant(value));
        m_Added++;
        return this;
    }

    public JsonBuilder AddNumber(string key, int value) => AddNumber(key, (long)value);

    public JsonBuilder AddNode(string key, string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return this;
        }

        CheckAddTrail();
        m_StringBuilder.Append('"').Append(key).Append("\":").Append(json);
        m_Added++;
        return this;
    }

    /// <summary>Closes the object and gives the text; each call closes it once more.</summary>
    public string GetString() => m_StringBuilder.Append('}').ToString();

    private void CheckAddTrail()
    {
        if (m_Added > 0)
        {
            m_StringBuilder.Append(',');
        }
    }
}
