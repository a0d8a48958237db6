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

    /// <summary>The file, then its backup, then a new profile; the parent hears of a new profile made because both failed.</summary>
    public virtual Task Load(IUserDataSave userDataSave)
    {
        ArgumentNullException.ThrowIfNull(userDataSave);
        var local = LoadLocal(userDataSave);
        if (local.Source == LocalSource.Unreadable)
        {
            userDataSave.OnLoadTrouble(local.NothingReadable());
        }

        return Task.CompletedTask;
    }

    /// <summary>
    /// Loads the file, or its backup when the file fails; when neither is readable a new profile is loaded. Every file
    /// that failed is kept aside and never counts as a save.
    /// </summary>
    public LocalLoad LoadLocal(IUserDataSave userDataSave)
    {
        ArgumentNullException.ThrowIfNull(userDataSave);
        var path = FilePath;
        var backup = Files.BackupPathOf(path);
        var local = new LocalLoad();
        if (!IsThere(path) && !IsThere(backup))
        {
            m_Logger.Log("LocalStorage.Load not found UserData, loading empty", LogType.Info);
            userDataSave.Load(string.Empty);
            return local;
        }

        m_Logger.Log("LocalStorage.Load found UserData", LogType.Info);
        var fileThere = IsThere(path);
        if (fileThere)
        {
            if (TryLoad(path, userDataSave, local))
            {
                local.Source = LocalSource.File;
                return local;
            }

            local.FileFailed = true;
        }

        var fileAside = local.KeptAside.LastOrDefault();

        if (IsThere(backup) && TryLoad(backup, userDataSave, local))
        {
            local.Source = LocalSource.Backup;
            if (fileThere)
            {
                var text = $"The player data in \"{path}\" could not be loaded ({local.Describe()}); its backup was loaded and the file kept as \"{fileAside}\".";
                m_Logger.Log(text, LogType.Waring);
                Log.Warning(text);
            }

            return local;
        }

        userDataSave.Load(string.Empty);
        local.Source = LocalSource.Unreadable;
        var failed = $"No saved copy of the player data could be loaded ({local.Describe()}); a new profile starts and the files were kept as {string.Join(", ", local.KeptAside.Select(f => "\"" + f + "\""))}.";
        m_Logger.Log(failed, LogType.Waring);
        Log.Warning(failed);
        return local;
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

    private static bool IsThere(string path) => Files.Exists(path) || Directory.Exists(path) || Files.IsInTheWay(path);

    // A text written by the save ends with a line feed; one that does not was cut short, and an empty one is no save.
    // A file that fails is kept aside at once with its cause noted; a load that succeeds may still have dropped a
    // repeated line, and then a copy of the file is kept aside too.
    private static bool TryLoad(string path, IUserDataSave userDataSave, LocalLoad local)
    {
        string? cause;
        string text = string.Empty;
        try
        {
            if (!Files.IsRegularFile(path))
            {
                cause = Directory.Exists(path) ? "it is a folder, not a file" : "it is not a regular file";
            }
            else
            {
                text = Files.ReadAllText(path);
                cause = text.Length == 0 ? "the file is empty"
                    : text.Trim().Length == 0 ? "the file holds only blank space"
                    : text[^1] != '\n' ? "the file ends in the middle of a line"
                    : null;
            }

            if (cause is null)
            {
                userDataSave.Load(text);
                if (userDataSave is IRepeatedLines { RepeatedLines.Count: > 0 } repeated)
                {
                    var copy = Files.KeepCopyAside(path, "~");
                    local.KeptAside.Add(copy);
                    local.Causes.Add($"\"{path}\": {string.Join("; ", repeated.RepeatedLines)}; the first line of each was kept and the file copied to \"{copy}\".");
                    Log.Warning(local.Causes[^1]);
                }

                return true;
            }
        }
        catch (Exception exception) when (exception is CorruptedDataException or IOException or UnauthorizedAccessException)
        {
            cause = exception is AggregatedCorruptedDataException aggregated ? aggregated.Describe() : exception.Message;
        }

        local.Causes.Add($"\"{path}\": {cause}.");
        local.KeptAside.Add(KeptAside.Move(path));
        return false;
    }
}
