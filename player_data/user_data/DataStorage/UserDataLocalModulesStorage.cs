using Quillmar.Engine;
using Quillmar.Engine.Platform;
using Quillmar.Framework.Core.Logging;

namespace Quillmar.Framework.UserData.DataStorage;

/// <summary>
/// One file per module, "dm_" and the module id, in "LocalStorage/UserLocalData"; a save writes the modules it changed
/// and any whose file is missing. A module file that fails to load gives way to its backup and is kept aside.
/// </summary>
public class UserDataLocalModulesStorage : IUserDataStorage
{
    public const string USER_DATA_FOLDER = "UserLocalData";
    public const string DataModulePrefix = "dm_";

    private readonly ILogger m_Logger;

    public UserDataLocalModulesStorage(ILogger? logger = null)
    {
        m_Logger = logger ?? new DefaultLogger();
    }

    public virtual Task Load(IUserDataSave userDataSave)
    {
        ArgumentNullException.ThrowIfNull(userDataSave);
        var folder = GetDataDirPath();
        if (!Directory.Exists(folder))
        {
            m_Logger.Log("LocalStorage.Load not found " + folder + ", loading empty", LogType.Info);
            userDataSave.Load(string.Empty);
            return Task.CompletedTask;
        }

        m_Logger.Log("LocalStorage.Load found " + folder, LogType.Info);
        var sources = FindModuleFiles(folder);
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var onBackup = new HashSet<string>(StringComparer.Ordinal);
        var failed = new List<string>();
        foreach (var (id, path) in sources)
        {
            var source = Files.Exists(path) ? path : Files.BackupPathOf(path);
            if (source != path)
            {
                onBackup.Add(id);
            }

            if (TryRead(source, out var text))
            {
                map[id] = text;
            }
            else
            {
                map[id] = string.Empty;
                failed.Add(id);
            }
        }

        while (true)
        {
            Exception? failure = null;
            if (failed.Count == 0)
            {
                try
                {
                    userDataSave.Load(map);
                    KeepAsideReplaced(sources, onBackup);
                    return Task.CompletedTask;
                }
                catch (AggregatedCorruptedDataException exception) when (exception.FailedModuleIds.Count > 0)
                {
                    failure = exception;
                    failed.AddRange(exception.FailedModuleIds);
                }
            }

            failure ??= new AggregatedCorruptedDataException("Unexpected error loading UserData!", "The file of " + failed[0] + " could not be read.", null, string.Empty);
            foreach (var id in failed.Distinct().ToList())
            {
                var backup = Files.BackupPathOf(sources[id]);
                if (onBackup.Contains(id) || !Files.Exists(backup) || !TryRead(backup, out var text))
                {
                    throw KeptAside.Raise(failure, KeepAsideFailed(sources, failed, onBackup));
                }

                map[id] = text;
                onBackup.Add(id);
            }

            failed.Clear();
        }
    }

    public virtual void Save(IUserDataSave userDataSave, bool force)
    {
        ArgumentNullException.ThrowIfNull(userDataSave);
        CheckDataPath();
        if (userDataSave.SaveChanged(out var modules, force))
        {
            WriteModules(modules);
        }
    }

    /// <summary>Writes each module that this save changed, and each whose file is missing.</summary>
    public void WriteModules(Dictionary<string, (string, bool)> modules)
    {
        ArgumentNullException.ThrowIfNull(modules);
        CheckDataPath();
        foreach (var (id, (entry, changed)) in modules)
        {
            var path = GetFilePathFromId(DataModulePrefix + id);
            if (changed || !Files.Exists(path))
            {
                LocalStorage.WriteText(path, entry);
            }
        }
    }

    public void SaveRawData(Dictionary<string, (string, bool)> modules) => WriteModules(modules);

    /// <summary>Deletes every file directly in the module folder (backups first); sub-folders and the folder stay.</summary>
    public virtual void Clear()
    {
        var folder = GetDataDirPath();
        foreach (var file in Files.List(folder).OrderBy(f => f.EndsWith(".bak", StringComparison.Ordinal) ? 0 : 1))
        {
            Files.Delete(file);
        }
    }

    public void SetFloat(string key, float value)
    {
        CheckDataPath();
        KeptAside.SetFloat(GetFilePathFromId(key), value);
    }

    public float GetFloat(string key, float defaultValue)
    {
        CheckDataPath();
        return KeptAside.GetFloat(GetFilePathFromId(key), defaultValue);
    }

    private static string GetDataDirPath() => LocalStorage.PersistentDataPath + USER_DATA_FOLDER;

    private static string GetFilePathFromId(string id) => GetDataDirPath() + "/" + id + LocalStorage.Extension;

    private static void CheckDataPath()
    {
        Files.CreateFolder(LocalStorage.PersistentDataPath);
        Files.CreateFolder(GetDataDirPath());
    }

    private static bool TryRead(string path, out string text)
    {
        try
        {
            text = Files.ReadAllText(path);
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            text = string.Empty;
            return false;
        }
    }

    // Module files by id in listing order. Backups, temporaries and kept-aside files start with "~"; a backup stands in
    // for its file when a write stopped between its two renames.
    private static Dictionary<string, string> FindModuleFiles(string folder)
    {
        var sources = new Dictionary<string, string>(StringComparer.Ordinal);
        var files = Files.List(folder);
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (name.StartsWith(DataModulePrefix, StringComparison.Ordinal))
            {
                var id = name.Replace(DataModulePrefix, string.Empty, StringComparison.Ordinal);
                if (!sources.TryAdd(id, file))
                {
                    throw new AggregatedCorruptedDataException("Unexpected error loading UserData!", $"Two files hold the module {id}: \"{sources[id]}\" and \"{file}\".", null, string.Empty);
                }
            }
        }

        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            var target = name.Length > 5 && name[0] == '~' && name.EndsWith(".bak", StringComparison.Ordinal)
                ? Path.Combine(folder, name[1..^4])
                : null;
            if (target is not null && !Files.Exists(target))
            {
                var id = Path.GetFileNameWithoutExtension(target);
                if (id.StartsWith(DataModulePrefix, StringComparison.Ordinal))
                {
                    sources.TryAdd(id.Replace(DataModulePrefix, string.Empty, StringComparison.Ordinal), target);
                }
            }
        }

        return sources;
    }

    private void KeepAsideReplaced(Dictionary<string, string> sources, HashSet<string> onBackup)
    {
        foreach (var id in onBackup)
        {
            if (Files.Exists(sources[id]))
            {
                var aside = KeptAside.Move(sources[id]);
                var text = $"The module file \"{sources[id]}\" could not be loaded; its backup was loaded and the file kept as \"{aside}\".";
                m_Logger.Log(text, LogType.Waring);
                Log.Warning(text);
            }
        }
    }

    private static List<string> KeepAsideFailed(Dictionary<string, string> sources, List<string> failed, HashSet<string> onBackup)
    {
        var kept = new List<string>();
        foreach (var id in failed.Distinct())
        {
            var backup = Files.BackupPathOf(sources[id]);
            if (Files.Exists(sources[id]))
            {
                kept.Add(KeptAside.Move(sources[id]));
            }

            if (onBackup.Contains(id) && Files.Exists(backup))
            {
                kept.Add(KeptAside.Move(backup));
            }
        }

        return kept;
    }
}
