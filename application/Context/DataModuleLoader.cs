using System.Globalization;
using System.IO.Compression;
using System.Text;
using Quillmar.Engine.Serialization;
using Quillmar.Framework.Core.Logging;

namespace Quillmar.Framework.UserData;

/// <summary>
/// The loader of one player-data module, registered under the module's id: it holds the module's saved entry
/// (version, data text, compression flag), builds the live module of the newest version from it, migrating older
/// versions one step at a time, and serialises the module back.
/// </summary>
public abstract class DataModuleLoader
{
    public const char DATA_SEPARATOR = '@';

    /// <summary>The version of the entry held; 0 means no saved entry.</summary>
    public int V;

    /// <summary>The module's JSON text, or its compressed form when <see cref="C"/> is 1.</summary>
    public string D = string.Empty;

    /// <summary>1 when <see cref="D"/> is compressed.</summary>
    public byte C;

    private static readonly char[] s_UnsafeInEntry = [DATA_SEPARATOR, '#', '\n', '\r'];

    private DataModule? m_CurrentData;
    private int m_CurrentVersion;

    protected DataModuleLoader()
    {
    }

    /// <summary>False for a module that lives only for the run and is left out of every save.</summary>
    public virtual bool Serializable => true;

    /// <summary>The live module, once built.</summary>
    public DataModule? CurrentData => m_CurrentData;

    public int CurrentVersion => m_CurrentVersion;

    /// <summary>A new module of the class that holds <paramref name="version"/>, or null when there is none.</summary>
    public abstract DataModule? GetDataModule(int version);

    public int GetVersion() => V;

    /// <summary>The entry text: version, '@', data text, '@', flag.</summary>
    public string GetSimpleData() =>
        string.Concat(V.ToString(CultureInfo.InvariantCulture), "@", D, "@", C.ToString(CultureInfo.InvariantCulture));

    public void SetSimpleData(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        SetSimpleData(data.Split(DATA_SEPARATOR));
    }

    public void SetSimpleData(string[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 2)
        {
            throw new FormatException("A module entry needs a version and a data text separated by '@'.");
        }

        V = int.Parse(data[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
        D = data[1];
        if (data.Length > 2)
        {
            C = byte.Parse(data[2], NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
    }

    public DataModule LoadFromSimpleData(ILogger? logger)
    {
        if (V == 0)
        {
            V = 1;
            D = string.Empty;
        }

        var module = GetDataModule(V);
        if (module is null)
        {
            logger?.Log("Missing DataModule for version " + V.ToString(CultureInfo.InvariantCulture), LogType.Error);
            throw new DataModuleException(string.Format(CultureInfo.InvariantCulture, "Missing DataModule for version {0}, {1}", V, GetType().FullName));
        }

        return FillAndMigrate(module, logger);
    }

    public DataModule LoadFromDefaultData(ILogger? logger)
    {
        V = 1;
        D = string.Empty;
        var module = GetDataModule(1);
        if (module is null)
        {
            logger?.Log("Missing DataModule for empty data", LogType.Error);
            throw new DataModuleException("Missing DataModule for empty data!" + GetType().FullName);
        }

        return FillAndMigrate(module, logger);
    }

    public void Initialize(IDataModuleProvider dataModuleProvider, IDataChangeListener changeListener) =>
        m_CurrentData?.Initialize(dataModuleProvider, changeListener);

    /// <summary>
    /// Serialises the live module into the entry when it changed or when forced. A data text that the save text could
    /// not carry ('@', '#' or a line break) is stored compressed, so every written entry reads back.
    /// </summary>
    public bool Save(bool force, bool compressed)
    {
        if (m_CurrentData is null || !(force || m_CurrentData.Dirty))
        {
            return false;
        }

        var json = EngineJson.ToJson(m_CurrentData);
        var compress = compressed || json.IndexOfAny(s_UnsafeInEntry) >= 0;
        V = m_CurrentVersion;
        D = compress ? Compress(json) : json;
        C = compress ? (byte)1 : (byte)0;
        m_CurrentData.Saved();
        return true;
    }

    /// <summary>UTF-16 little-endian, GZip, standard Base64: never holds '@', '#' or a line break.</summary>
    public static string Compress(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(Encoding.Unicode.GetBytes(s));
        }

        return Convert.ToBase64String(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public static string Decompress(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        using var input = new MemoryStream(Convert.FromBase64String(s));
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        return Encoding.Unicode.GetString(output.GetBuffer(), 0, (int)output.Length);
    }

    private DataModule FillAndMigrate(DataModule module, ILogger? logger)
    {
        if (V > 0 && D.Length > 0)
        {
            EngineJson.Overwrite(C == 1 ? Decompress(D) : D, module);
        }

        var version = V;
        while (GetDataModule(version + 1) is { } next)
        {
            if (next is not IDataMigration migration)
            {
                var message = "DataModule is missing migration! Every 2nd+ DataModule has to have it! " + next.GetType().FullName;
                logger?.Log(message, LogType.Error);
                throw new DataModuleException(message);
            }

            migration.MigrateData(module);
            module = next;
            version++;
        }

        m_CurrentData = module;
        m_CurrentVersion = version;
        return module;
    }
}
