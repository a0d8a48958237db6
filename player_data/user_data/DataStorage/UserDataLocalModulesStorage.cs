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

    /// <summary>
    /// Each module from its file, else its backup, else new; every file that failed is kept aside, and the parent hears
    /// of modules that had to start new.
    /// </summary>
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
    /// The modules' load: <see cref="LocalSource.Backup"/> when some module came from its backup,
    /// <see cref="LocalSource.Unreadable"/> when some module had neither and started new.
    /// </summary>
    public LocalLoad LoadLocal(IUserDataSave userDataSave)
    {
        ArgumentNullException.ThrowIfNull(userDataSave);
        var local = new LocalLoad();
        var folder = GetDataDirPath();
        if (!Directory.Exists(folder))
        {
            m_Logger.Log("LocalStorage.Load not found " + folder + ", loading empty", LogType.Info);
            userDataSave.Load(string.Empty);
            return local;
        }

        m_Logger.Log("LocalStorage.Load found " + folder, LogType.Info);
        var sources = FindModuleFiles(folder, local);
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var onBackup = new HashSet<string>(StringComparer.Ordinal);
        var causes = new Dictionary<string, string>(StringComparer.Ordinal);
        var lost = new List<string>();
        var failed = new List<string>();
        foreach (var (id, path) in sources)
        {
            var source = Files.Exists(path) || Directory.Exists(path) ? path : Files.BackupPathOf(path);
            if (source != path)
            {
                onBackup.Add(id);
            }

            if (TryRead(source, out var text, out var cause))
            {
                map[id] = text;
            }
            else
            {
                causes[id] = $"\"{source}\": {cause}";
                failed.Add(id);
            }
        }

        while (true)
        {
            if (failed.Count == 0)
            {
                try
                {
                    userDataSave.Load(map);
                    break;
                }
                catch (AggregatedCorruptedDataException exception)
                {
                    // A failure that no module entry left to drop can explain is not the files' doing.
                    var ids = exception.FailedModuleIds.Where(map.ContainsKey).Distinct().ToList();
                    if (map.Count == 0)
                    {
                        throw;
                    }

                    foreach (var id in ids.Count > 0 ? ids : [.. map.Keys])
                    {
                        var file = onBackup.Contains(id) ? Files.BackupPathOf(sources[id]) : sources[id];
                        causes[id] = $"\"{file}\": {exception.Describe()}";
                        failed.Add(id);
                    }
                }
            }

            foreach (var id in failed.Distinct().ToList())
            {
                local.Causes.Add(causes[id] + ".");
                var backup = Files.BackupPathOf(sources[id]);
                var backupUntried = !onBackup.Contains(id) && Files.Exists(backup);
                var cause = string.Empty;
                if (backupUntried && TryRead(backup, out var text, out cause))
                {
                    local.KeptAside.Add(KeptAside.Move(sources[id]));
                    local.FileFailed = true;
                    map[id] = text;
                    onBackup.Add(id);
                    continue;
                }

                if (backupUntried)
                {
                    local.Causes.Add($"\"{backup}\": {cause}.");
                }

                // Neither copy reads: the module starts new, both files kept aside.
                local.KeptAside.AddRange(KeepAsideFailed(sources, [id], onBackup));
                if (backupUntried)
                {
                    local.KeptAside.Add(KeptAside.Move(backup));
                }

                map.Remove(id);
                lost.Add(id);
            }

            failed.Clear();
        }

        KeepAsideReplaced(sources, onBackup, local);
        local.Source = lost.Count > 0 ? LocalSource.Unreadable
            : onBackup.Count > 0 ? LocalSource.Backup
            : sources.Count > 0 ? LocalSource.File
            : LocalSource.None;
        if (lost.Count > 0)
        {
            var text = $"No saved copy of the module{(lost.Count > 1 ? "s" : string.Empty)} {string.Join(", ", lost)} could be loaded ({local.Describe()}); {(lost.Count > 1 ? "they start" : "it starts")} new and the files were kept as {string.Join(", ", local.KeptAside.Select(f => "\"" + f + "\""))}.";
            m_Logger.Log(text, LogType.Waring);
            Log.Warning(text);
        }

        return local;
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

    private static void CheckDataPath() => LocalStorage.ClearFoldersOf(GetFilePathFromId(DataModulePrefix));

    // An empty module file is no save: the atomic write never leaves one.
    private static bool TryRead(string path, out string text, out string cause)
    {
        text = string.Empty;
        try
        {
            if (Directory.Exists(path))
            {
                cause = "it is a folder, not a file";
                return false;
            }

            text = Files.ReadAllText(path);
            cause = text.Trim().Length == 0 ? "the file is empty" : string.Empty;
            return cause.Length == 0;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            cause = exception.Message;
            return false;
        }
    }

    // Module files by id in listing order. Backups, temporaries and kept-aside files start with "~"; a backup stands in
    // for its file when a write stopped between its two renames.
    // A second file for one module (another extension) is a repeat: the module's own ".dat" file stays, the other is
    // kept aside. A folder named like a module file is listed too, so it fails and goes aside.
    private static Dictionary<string, string> FindModuleFiles(string folder, LocalLoad local)
    {
        var sources = new Dictionary<string, string>(StringComparer.Ordinal);
        var files = Files.List(folder).Concat(Directory.GetDirectories(folder)).OrderBy(f => Path.GetExtension(f) == LocalStorage.Extension ? 0 : 1).ToList();
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (name.StartsWith(DataModulePrefix, StringComparison.Ordinal))
            {
                var id = name.Replace(DataModulePrefix, string.Empty, StringComparison.Ordinal);
                if (!sources.TryAdd(id, file))
                {
                    var aside = KeptAside.Move(file);
                    local.KeptAside.Add(aside);
                    local.Causes.Add($"\"{file}\": a second file for the module {id} beside \"{sources[id]}\", kept as \"{aside}\".");
                    Log.Warning($"Two files hold the module {id}: \"{sources[id]}\" is loaded and \"{file}\" kept as \"{aside}\".");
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

    // Files whose module loaded from the backup were kept aside as they failed; each is logged with its cause.
    private void KeepAsideReplaced(Dictionary<string, string> sources, HashSet<string> onBackup, LocalLoad local)
    {
        foreach (var id in onBackup)
        {
            var aside = local.KeptAside.LastOrDefault(f => Path.GetFileName(f).StartsWith("~" + Path.GetFileName(sources[id]) + Files.KeptAsideSuffix, StringComparison.Ordinal));
            if (aside is not null)
            {
                var cause = local.Causes.FirstOrDefault(c => c.StartsWith($"\"{sources[id]}\"", StringComparison.Ordinal)) ?? string.Empty;
                var text = $"The module file \"{sources[id]}\" could not be loaded ({cause.TrimEnd('.')}); its backup was loaded and the file kept as \"{aside}\".";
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
            if (Files.Exists(sources[id]) || Directory.Exists(sources[id]))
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
