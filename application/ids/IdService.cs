using System.Text;
using Quillmar.Engine.Platform;

namespace Quillmar.Framework.Ids;

/// <summary>
/// Makes and remembers the per-install id and a generated advertising id in the stored preferences. An empty device id
/// is replaced by a generated one so that two players never share a cloud profile.
/// </summary>
public class IdService : IIdService
{
    public const string QuilIdPrefName = "an_qid_raDazE";
    public const string AdvertisingIdGeneratedPrefName = "_advIdGen_raDazE";
    public const string ZeroAdvertisingId = "00000000-0000-0000-0000-000000000000";

    private readonly Func<string?> m_ReadDeviceId;
    private readonly Func<string?> m_ReadAdvertisingId;
    private string m_QuilId = string.Empty;
    private string m_DeviceUniqueIdentifier = string.Empty;

    /// <summary>The desktop form: the engine's device id and no advertising-id service.</summary>
    public IdService()
        : this(() => Platform.DeviceId, () => null)
    {
    }

    /// <summary>Takes the device's id and advertising-id readers; a reader that throws counts as giving none.</summary>
    public IdService(Func<string?> readDeviceId, Func<string?> readAdvertisingId)
    {
        m_ReadDeviceId = readDeviceId ?? throw new ArgumentNullException(nameof(readDeviceId));
        m_ReadAdvertisingId = readAdvertisingId ?? throw new ArgumentNullException(nameof(readAdvertisingId));
    }

    public event Action<string, string>? QuilIdChangedEvent;

    /// <summary>The stored generated advertising id, empty when none was made.</summary>
    public static string AndroidAdvertisingIdGenerated
    {
        get => Preferences.GetString(AdvertisingIdGeneratedPrefName);
        set => Preferences.SetString(AdvertisingIdGeneratedPrefName, value);
    }

    public string QuilId
    {
        get
        {
            if (!string.IsNullOrEmpty(m_QuilId))
            {
                return m_QuilId;
            }

            m_QuilId = Preferences.GetString(QuilIdPrefName);
            if (string.IsNullOrEmpty(m_QuilId))
            {
                m_QuilId = GenerateQuilId();
                Preferences.SetString(QuilIdPrefName, m_QuilId);
            }

            return m_QuilId;
        }

        set
        {
            var old = m_QuilId;
            m_QuilId = value ?? string.Empty;
            Preferences.SetString(QuilIdPrefName, m_QuilId);
            if (string.IsNullOrEmpty(old))
            {
                return;
            }

            QuilIdChangedEvent?.Invoke(old, m_QuilId);
        }
    }

    public static string GetMd5(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return ToHex(Digests.Md5(Encoding.UTF8.GetBytes(text)));
    }

    public static string GetMd5WithSecret(string text, string secret)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(secret);
        return GetMd5(Reverse(secret) + text + Reverse(text) + secret);
    }

    public static string ToHex(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToHexStringLower(bytes);
    }

    public static string Reverse(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var chars = s.ToCharArray();
        Array.Reverse(chars);
        return new string(chars);
    }

    public string GenerateGuid() => Guid.NewGuid().ToString("D");

    public string GetDeviceId()
    {
        var id = GetDeviceUniqueIdentifier();
        return string.IsNullOrEmpty(id) ? GetDeviceUniqueIdentifier() : id;
    }

    public string GetAdvertisingIdentifier()
    {
        var id = GetAndroidAdvertisementId();
        return string.IsNullOrEmpty(id) ? GetDeviceUniqueIdentifier() : id;
    }

    public string GetDeviceUniqueIdentifier()
    {
        if (!string.IsNullOrEmpty(m_DeviceUniqueIdentifier))
        {
            return m_DeviceUniqueIdentifier;
        }

        m_DeviceUniqueIdentifier = ReadSafely(m_ReadDeviceId);
        return m_DeviceUniqueIdentifier;
    }

    /// <summary>The device's advertising id, asked on every call, or one generated once and remembered.</summary>
    public string GetAndroidAdvertisementId()
    {
        var generated = AndroidAdvertisingIdGenerated;
        if (!string.IsNullOrEmpty(generated))
        {
            return generated;
        }

        var id = ReadSafely(m_ReadAdvertisingId);
        if (!string.IsNullOrEmpty(id) && id != ZeroAdvertisingId)
        {
            return id;
        }

        generated = GenerateGuid();
        AndroidAdvertisingIdGenerated = generated;
        return generated;
    }

    // A device without a usable id still gets its own per-install id.
    private string GenerateQuilId()
    {
        var id = GetDeviceId();
        return string.IsNullOrEmpty(id) ? GenerateGuid() : id;
    }

    private static string ReadSafely(Func<string?> read)
    {
        try
        {
            return read() ?? string.Empty;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return string.Empty;
        }
    }
}
