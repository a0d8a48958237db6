using Quillmar.Engine;
using Quillmar.Engine.Platform;
using Quillmar.Framework.Core.Logging;

namespace Quillmar.Framework.UserData.DataStorage;

/// <summary>
/// The whole save text in one file, "UserData.dat" under "LocalStorage"; the cloud-backed storage keeps its local copy
/// here. A file that fails to load gives way to its backup and is kept aside.
/// </summary>
public class UserDataLocalAggregatedStorage : IUserDataStorage
{
    public const string USER_DATA_KEY = "UserData";

    private readonly ILogger m_Logger;

    public UserDataLocalAggregatedStorage(ILogger? logger = null)
    {
        m_Logger = logger ?? new DefaultLogger();
    }

    /// <summary>The save file's path.</summary>
    public static string FilePath => LocalStorage.GetFilePathFromId(USER_DATA_KEY);

    public static void SetFloat(string key, float value) => KeptAside.SetFloat(LocalStorage.GetFilePathFromId(key), value);

    public static float GetFloat(string key, float defaultValue) => KeptAside.GetFloat(LocalStorage.GetFilePathFromId(key), defaultValue);

    public virtual Task Load(IUserDataSave userDataSave)
    {
        ArgumentNullException.ThrowIfNull(userDataSave);
        var path = FilePath;
        var backup = Files.BackupPathOf(path);
        if (!Files.Exists(path) && !Files.Exists(backup))
        {
            m_Logger.Log("LocalStorage.Load not found UserData, loading empty", LogType.Info);
            userDataSave.Load(string.Empty);
            return Task.CompletedTask;
        }

        m_Logger.Log("LocalStorage.Load found UserData", LogType.Info);
        var failure = Files.Exists(path) ? TryLoad(path, userDataSave) : TryLoad(backup, userDataSave);
        if (failure is null)
        {
            return Task.CompletedTask;
        }

        if (!Files.Exists(path))
        {
            throw KeptAside.Raise(failure, [KeptAside.Move(backup)]);
        }

        if (Files.Exists(backup) && TryLoad(backup, userDataSave) is null)
        {
            var aside = KeptAside.Move(path);
            var text = $"The player data in \"{path}\" could not be loaded ({failure.Message}); its backup was loaded and the file kept as \"{aside}\".";
            m_Logger.Log(text, LogType.Waring);
            Log.Warning(text);
            return Task.CompletedTask;
        }

        var kept = new List<string> { KeptAside.Move(path) };
        if (Files.Exists(backup))
        {
            kept.Add(KeptAside.Move(backup));
        }

        throw KeptAside.Raise(failure, kept);
    }

    public virtual void Save(IUserDataSave userDataSave, bool force)
    {
        ArgumentNullException.ThrowIfNull(userDataSave);
        if (userDataSave.Save(out string? text, force) && text is not null)
        {
            SaveRawData(text);
        }
    }

    public void SaveRawData(string data) => LocalStorage.Save(USER_DATA_KEY, data);

    /// <summary>Deletes the save file and its backup; the number files stay.</summary>
    public virtual void Clear() => LocalStorage.Clear(USER_DATA_KEY);

    // A text written by the save ends with a line feed; one that does not was cut short.
    private static Exception? TryLoad(string path, IUserDataSave userDataSave)
    {
        try
        {
            var text = Files.ReadAllText(path);
            if (text.Length > 0 && text[^1] != '\n')
            {
                return new AggregatedCorruptedDataException("Unexpected error loading UserData!", $"\"{path}\" ends in the middle of a line.", null, text);
            }

            userDataSave.Load(text);
            return null;
        }
        catch (Exception exception) when (exception is CorruptedDataException or IOException or UnauthorizedAccessException)
        {
            return exception;
        }
    }
}
