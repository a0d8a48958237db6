/*
 * Turns save text into live player-data modules and back. A load runs OnInitialize once so that
 * loaders exist, resets them, gives each entry to the loader of its id or holds it back, and then
 * LoadDataInternal builds and registers the modules before it initialises them. A save asks each
 * loader to save itself and joins the loaders' entries with the held-back ones. The failing id and
 * line are shared fields that follow the load's progress, so that an exception caught at the top
 * can name the place. AddModuleLoader does the same build for one late loader.
 */
using System.Text;
using Quillmar.Engine.Serialization;
using Quillmar.Framework.Core.Logging;

namespace Quillmar.Framework.UserData;

/// <summary>
/// The registry of the player's data modules: one loader per module id, in registration order, which is also the line
/// order of the save text. It builds every module from a save text or a module map, hands modules out by class and id,
/// forwards their changes to its listener and writes the save text back.
/// </summary>
/// <remarks>
/// Save text: one line per saved module, "id#version@data@flag" and a line feed, the last line included. Entries that
/// no loader claims (a mini-game not opened this run) are held back and written after the registered lines until
/// a loader for them is added.
/// </remarks>
public abstract class DataManager : IDataModuleProvider, IDataChangeListener, IDataModuleSupplier, DataStorage.IRepeatedLines
{
    public const char MODULE_SEPARATOR = '#';

    private const string UnexpectedErrorMessage = "Unexpected error loading UserData!";

    private readonly OrderedDictionary<string, DataModuleLoader> m_Loaders = new(StringComparer.Ordinal);
    /// <summary>
    /// Modules by their runtime class, then by id. The outer key is GetType(), so Get finds a
    /// module only under its exact class, not under a base class or an interface.
    /// </summary>
    private readonly Dictionary<Type, Dictionary<string, DataModule>> m_DataModules = [];
    private readonly OrderedDictionary<string, string> m_DelayedLoaderData = new(StringComparer.Ordinal);
    /// <summary>
    /// When true, the first module that fails ends the load. When false, a failing module is
    /// replaced and the load goes on, but LoadDataInternal still throws at its end with the list of
    /// failures.
    /// </summary>
    private readonly bool m_FailOnException;
    private readonly StringBuilder m_Text = new();
    private bool m_Initialized;
    private IDataChangeListener? m_DataChangeListener;
    private ILogger? m_Logger;
    /// <summary>
    /// Set while one module is worked on and cleared afterwards; an exception leaves it set, which
    /// is how Unexpected learns the id.
    /// </summary>
    private string? m_FailingModuleId;
    private int? m_FailingLine;
    private readonly HashSet<string> m_Taken = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_LineOfModule = new(StringComparer.Ordinal);
    private readonly List<string> m_Repeated = [];

    protected DataManager(bool failOnException)
    {
        m_FailOnException = failOnException;
    }

    /// <summary>Whether entries are compressed when saved.</summary>
    public abstract bool CompressedModules { get; }

    /// <summary>The ids of the entries held back for loaders not registered yet, in save-text order.</summary>
    public IReadOnlyCollection<string> HeldBackModuleIds => m_DelayedLoaderData.Keys;

    /// <summary>The lines of the last load that repeated a module already read and were dropped, described.</summary>
    public IReadOnlyList<string> RepeatedLines => m_Repeated;

    /// <summary>Every registered module id, in registration order.</summary>
    public IReadOnlyCollection<string> ModuleIds => m_Loaders.Keys;

    /// <summary>The module ids of a save text, in line order.</summary>
    public static List<string> ParseModulesFromData(string data)
    {
        var ids = new List<string>();
        foreach (var (_, line) in SplitLines(data))
        {
            var cut = line.IndexOf(MODULE_SEPARATOR, StringComparison.Ordinal);
            ids.Add(cut < 0 ? line : line[..cut]);
        }

        return ids;
    }

    public void SetChangeListener(IDataChangeListener? listener) => m_DataChangeListener = listener;

    public void SetLogger(ILogger? logger) => m_Logger = logger ?? new DefaultLogger();

    public virtual void OnDataChanged(DataModule module) => m_DataChangeListener?.OnDataChanged(module);

    public virtual T? Get<T>(string? moduleId)
        where T : class
    {
        if (!m_DataModules.TryGetValue(typeof(T), out var modules))
        {
            Engine.Log.Error("Missing data of type: " + typeof(T).FullName);
            return null;
        }

        // With one module of the class, moduleId is not looked at: the module comes back for null
        // and for an id that differs from its own.
        if (modules.Count == 1)
        {
            return modules.Values.First() as T;
        }

        if (modules.Count > 1 && moduleId is null)
        {
            Engine.Log.Error("Trying to get data of type without identification for multiple modules registered: " + typeof(T).FullName);
            return null;
        }

        if (moduleId is not null && modules.TryGetValue(moduleId, out var module))
        {
            return module as T;
        }

        Engine.Log.Error("Missing data of type: " + typeof(T).FullName + " id " + moduleId);
        return null;
    }

    /// <summary>Registers a loader at run time and builds its module at once, from its held-back entry when there is one.</summary>
    public virtual void AddModuleLoader(string id, DataModuleLoader loader)
    {
        // A known id keeps its loader, and the one passed in is dropped without an error, where
        // AddLoader would throw for the duplicate. A null id goes on to AddLoader, which rejects
        // it.
        if (id is not null && m_Loaders.ContainsKey(id))
        {
            return;
        }

        AddLoader(id!, loader);
        // Taking the entry out of the held-back map matters for saving: left there, the id would
        // be written twice, once by its loader and once as a held-back line.
        if (m_DelayedLoaderData.Remove(id!, out var entry))
        {
            loader.SetSimpleData(entry);
        }
        else
        {
            Reset(loader);
        }

        try
        {
            loader.LoadFromSimpleData(m_Logger);
        }
        catch (Exception exception)
        {
            var text = "Failed to load simple data from module " + id + ". e: " + exception.Message;
            m_Logger?.Log(text + ".", LogType.Error);
            if (m_FailOnException)
            {
                throw new CorruptedDataException(text, string.Empty, exception) { ModuleId = id };
            }

            loader.LoadFromDefaultData(m_Logger);
        }

        // Unlike in a full load, the module is registered only after it is initialised, so Get
        // cannot return it during its own Initialize. A rebuild may have replaced CurrentData, so
        // Register reads it afterwards.
        InitializeOrRebuild(id!, loader, throwOn: m_FailOnException ? e => new CorruptedDataException(e, string.Empty) { ModuleId = id } : null);
        Register(id!, loader.CurrentData!);
    }

    /// <summary>
    /// False with null data means that no loader reported a change; held-back entries do not count
    /// as one. A loader that is not serializable is saved too and can make the result true, but it
    /// gets no line.
    /// </summary>
    public bool Save(out string? data, bool force)
    {
        if (!SaveSimpleDataInternal(force))
        {
            data = null;
            return false;
        }

        m_Text.Clear();
        foreach (var (id, loader) in m_Loaders)
        {
            if (loader.Serializable)
            {
                AppendLine(id, loader.GetSimpleData());
            }
        }

        foreach (var (id, entry) in m_DelayedLoaderData)
        {
            AppendLine(id, entry);
        }

        data = m_Text.ToString();
        return true;
    }

    public bool Save(out Dictionary<string, string>? data, bool force)
    {
        if (!SaveSimpleDataInternal(force))
        {
            data = null;
            return false;
        }

        data = [];
        foreach (var (id, loader) in m_Loaders)
        {
            if (loader.Serializable)
            {
                data[id] = loader.GetSimpleData();
            }
        }

        foreach (var (id, entry) in m_DelayedLoaderData)
        {
            data[id] = entry;
        }

        return true;
    }

    /// <summary>
    /// Unlike Save, this fills the map even when nothing changed, and each entry carries its own
    /// change flag. Held-back entries are marked false, since no loader touched them. The result
    /// also counts changes in loaders that are not serializable and so are missing from the map.
    /// </summary>
    public bool SaveChanged(out Dictionary<string, (string, bool)> data, bool force)
    {
        data = [];
        var any = false;
        var compressed = CompressedModules;
        foreach (var (id, loader) in m_Loaders)
        {
            var changed = loader.Save(force, compressed);
            any |= changed;
            if (loader.Serializable)
            {
                data[id] = (loader.GetSimpleData(), changed);
            }
        }

        foreach (var (id, entry) in m_DelayedLoaderData)
        {
            data[id] = (entry, false);
        }

        return any;
    }

    /// <summary>A JSON form without module data: it only runs the saves and reports whether any module changed.</summary>
    public bool SaveJson(out string? jsonData, bool force)
    {
        jsonData = SaveSimpleDataInternal(force) ? EngineJson.ToJson(this) : null;
        return jsonData is not null;
    }

    public void LoadJsonData(string? jsonData)
    {
        EnsureInitialized();
        if (string.IsNullOrWhiteSpace(jsonData))
        {
            ClearModules();
        }
        else if (IsValidJson(jsonData))
        {
            EngineJson.Overwrite(jsonData, this);
        }

        LoadDataInternal();
    }

    /// <summary>
    /// Null or blank text has no lines, so the loaders stay reset and their modules start new. A
    /// failure leaves as an AggregatedCorruptedDataException that carries the given text in
    /// UserData.
    /// </summary>
    public void LoadModules(string? data)
    {
        try
        {
            EnsureInitialized();
            BeginLoad();

            foreach (var (number, line) in SplitLines(data))
            {
                m_FailingLine = number;
                var cut = line.IndexOf(MODULE_SEPARATOR, StringComparison.Ordinal);
                if (cut < 0)
                {
                    throw new FormatException("A save line has no '#' after its module id: " + line);
                }

                // Only the first '#' cuts, so the data may hold more of them: "a#3@x#y@0" gives
                // the id "a" and the entry "3@x#y@0".
                TakeEntry(line[..cut], line[(cut + 1)..], number);
            }

            // From here a failure belongs to a module, not to the line read last; Unexpected then
            // finds the line through the module's id.
            m_FailingLine = null;
            LoadDataInternal();
        }
        catch (AggregatedCorruptedDataException exception)
        {
            exception.UserData = data ?? string.Empty;
            throw;
        }
        catch (Exception exception)
        {
            m_Logger?.Log("Error loading UserData. e: " + exception.Message, LogType.Error);
            throw Unexpected(exception, data ?? string.Empty);
        }
    }

    public void LoadModules(Dictionary<string, string>? data)
    {
        try
        {
            EnsureInitialized();
            BeginLoad();

            foreach (var (id, entry) in data ?? [])
            {
                TakeEntry(id, entry, null);
            }

            LoadDataInternal();
        }
        catch (Exception exception)
        {
            // The map is put back into the save text's line form, so both kinds of load report
            // their data alike in UserData. A null map counts as an empty one.
            var text = new StringBuilder();
            foreach (var (id, entry) in data ?? [])
            {
                text.Append(id).Append(MODULE_SEPARATOR).Append(entry).Append('\n');
            }

            m_Logger?.Log("Error loading UserData. e: " + exception.Message, LogType.Error);
            if (exception is AggregatedCorruptedDataException aggregated)
            {
                aggregated.UserData = text.ToString();
                throw;
            }

            throw Unexpected(exception, text.ToString());
        }
    }

    /// <summary>Every registered loader back to no entry, so each module starts new at the next build.</summary>
    public void ClearModules()
    {
        foreach (var loader in m_Loaders.Values)
        {
            Reset(loader);
        }
    }

    protected abstract void OnInitialize();

    protected void AddLoader(string id, DataModuleLoader loader)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(loader);
        // Both characters are separators in a save line: an id "a#b" would be read back as the
        // module "a", because the reader cuts at the first '#'.
        if (id.Contains(MODULE_SEPARATOR, StringComparison.Ordinal) || id.Contains(DataModuleLoader.DATA_SEPARATOR, StringComparison.Ordinal))
        {
            throw new DataModuleException("Do NOT use '#' or '@' in id name ID: " + id);
        }

        if (!m_Loaders.TryAdd(id, loader))
        {
            throw new DataModuleException("Duplicated loader with ID: " + id);
        }
    }

    // Reader rules: "\r\n", "\r" and "\n" all break a line; empty lines are skipped but counted, so a cause names
    // the line as an editor shows it.
    private static IEnumerable<(int Number, string Line)> SplitLines(string? data)
    {
        if (string.IsNullOrWhiteSpace(data))
        {
            yield break;
        }

        var start = 0;
        var number = 0;
        // Runs one step past the end, so that a last line without a line break is returned too.
        // For "a\r\n\nb" it returns (1, "a") and (3, "b"): "\r\n" counts as one break, and the
        // empty second line only raises the number.
        for (var i = 0; i <= data.Length; i++)
        {
            if (i < data.Length && data[i] != '\n' && data[i] != '\r')
            {
                continue;
            }

            number++;
            if (i > start)
            {
                yield return (number, data[start..i]);
            }

            if (i + 1 < data.Length && data[i] == '\r' && data[i + 1] == '\n')
            {
                i++;
            }

            start = i + 1;
        }
    }

    private static bool IsValidJson(string text)
    {
        var trimmed = text.Trim();
        return trimmed.Length > 0
            && ((trimmed[0] == '{' && trimmed[^1] == '}') || (trimmed[0] == '[' && trimmed[^1] == ']'));
    }

    private static void Reset(DataModuleLoader loader)
    {
        loader.V = 0;
        loader.D = string.Empty;
        loader.C = 0;
    }

    private AggregatedCorruptedDataException Unexpected(Exception exception, string userData)
    {
        var unexpected = new AggregatedCorruptedDataException(UnexpectedErrorMessage, exception.Message, null, string.Empty) { UserData = userData };
        if (m_FailingModuleId is not null)
        {
            unexpected.FailedModuleIds.Add(m_FailingModuleId);
        }

        // The line being read wins; once reading is over, the failing module's line in the text is
        // used. It stays null for a module map and for a module that has no line in the text.
        unexpected.LineNumber = m_FailingLine ?? (m_FailingModuleId is { } id && m_LineOfModule.TryGetValue(id, out var line) ? line : null);

        return unexpected;
    }

    private void AppendLine(string id, string entry) => m_Text.Append(id).Append(MODULE_SEPARATOR).Append(entry).Append('\n');

    /// <summary>
    /// Forgets the failure place of an earlier load and, until it has succeeded once, lets the
    /// subclass set up through OnInitialize. It has to run before BeginLoad and TakeEntry, since an
    /// id without a loader at that moment is held back.
    /// </summary>
    private void EnsureInitialized()
    {
        m_FailingModuleId = null;
        m_FailingLine = null;
        if (!m_Initialized)
        {
            OnInitialize();
            m_Initialized = true;
        }
    }

    // A load is a function of what it is given alone: no entry of an earlier (perhaps failed) load stays behind.
    private void BeginLoad()
    {
        m_Taken.Clear();
        m_LineOfModule.Clear();
        m_Repeated.Clear();
        m_DelayedLoaderData.Clear();
        ClearModules();
    }

    // A repeated line for a module already read is dropped: the first line stays, the repeat is reported, so the
    // storage keeps a copy of the file that holds it.
    private void TakeEntry(string id, string entry, int? number)
    {
        if (!m_Taken.Add(id))
        {
            var first = m_LineOfModule.TryGetValue(id, out var line) ? $" (first on line {line})" : string.Empty;
            var text = $"line {number} repeats the module {id}{first}";
            m_Repeated.Add(text);
            m_Logger?.Log("The save text's " + text + "; the repeat is dropped.", LogType.Waring);
            Engine.Log.Warning("The save text's " + text + "; the repeat is dropped.");
            return;
        }

        if (number is { } at)
        {
            m_LineOfModule[id] = at;
        }

        m_FailingModuleId = id;
        if (m_Loaders.TryGetValue(id, out var loader))
        {
            loader.SetSimpleData(entry);
        }
        else
        {
            m_DelayedLoaderData.Add(id, entry);
            m_Logger?.Log("Missing loader module ID: " + id + " with data " + entry, LogType.Error);
        }

        m_FailingModuleId = null;
    }

    private bool SaveSimpleDataInternal(bool force)
    {
        var any = false;
        var compressed = CompressedModules;
        foreach (var loader in m_Loaders.Values)
        {
            // The |= runs Save on every loader, whatever the earlier ones returned; a
            // short-circuiting || would leave the loaders after the first change unsaved.
            any |= loader.Save(force, compressed);
        }

        return any;
    }

    /// <summary>
    /// Works in two passes: the modules are built and registered first, then initialised in the
    /// same order, so a module's Initialize can get modules whose loaders come later. No loader may
    /// be added meanwhile, since that would break the enumeration of m_Loaders.
    /// </summary>
    private void LoadDataInternal()
    {
        m_DataModules.Clear();
        var failures = new List<CorruptedDataException>();
        foreach (var (id, loader) in m_Loaders)
        {
            m_FailingModuleId = id;
            DataModule module;
            try
            {
                module = loader.LoadFromSimpleData(m_Logger);
            }
            catch (Exception exception)
            {
                var text = "Failed to load simple data from module " + id + ". e: " + exception.Message;
                failures.Add(new CorruptedDataException(text, string.Empty, exception) { ModuleId = id });
                m_Logger?.Log(text + ".", LogType.Error);
                if (m_FailOnException)
                {
                    // m_FailingModuleId is still set here, so LoadModules can name the module when
                    // it wraps this exception.
                    throw;
                }

                module = loader.LoadFromDefaultData(m_Logger);
            }

            Register(id, module);
        }

        foreach (var (id, loader) in m_Loaders)
        {
            m_FailingModuleId = id;
            var rebuilt = InitializeOrRebuild(id, loader, throwOn: null, failures);
            if (rebuilt)
            {
                Register(id, loader.CurrentData!);
            }
        }

        m_FailingModuleId = null;
        // Failures are thrown even though the replacements are built and registered by now, so
        // that the caller learns of them.
        if (failures.Count > 0)
        {
            var aggregated = new AggregatedCorruptedDataException("Failed to load Internal Data correctly!", string.Empty, failures, string.Empty);
            aggregated.FailedModuleIds.AddRange(failures.Select(f => f.ModuleId!));
            // The first failure gives the line, and load failures come before initialise failures:
            // if module A, registered first, fails to initialise and module B fails to load, the
            // line is B's.
            aggregated.LineNumber = m_LineOfModule.TryGetValue(failures[0].ModuleId!, out var line) ? line : null;
            throw aggregated;
        }
    }

    // Initialises the loader's live module; a failure either ends the load or rebuilds the module empty at its version.
    private bool InitializeOrRebuild(string id, DataModuleLoader loader, Func<string, Exception>? throwOn, List<CorruptedDataException>? failures = null)
    {
        var failed = loader.CurrentData!;
        try
        {
            loader.Initialize(this, this);
            return false;
        }
        catch (Exception exception)
        {
            var text = "Failed to initialize module " + id + ". e: " + exception.Message;
            failures?.Add(new CorruptedDataException(text, string.Empty, exception) { ModuleId = id });
            m_Logger?.Log(text, LogType.Error);
            // The caller's own exception goes first. AddModuleLoader passes a factory only when
            // m_FailOnException is set; LoadDataInternal passes none and relies on the rethrow
            // below.
            if (throwOn is not null)
            {
                throw throwOn(text);
            }

            if (m_FailOnException)
            {
                throw;
            }

            Unregister(id, failed);
            // With V at 3 the entry becomes "3@", with nothing after the separator. The second
            // Initialize runs in the catch block, so another failure goes to the caller instead of
            // starting a further rebuild.
            loader.SetSimpleData(loader.V.ToString(System.Globalization.CultureInfo.InvariantCulture) + DataModuleLoader.DATA_SEPARATOR);
            loader.LoadFromSimpleData(m_Logger);
            loader.Initialize(this, this);
            return true;
        }
    }

    private void Register(string id, DataModule module)
    {
        if (!m_DataModules.TryGetValue(module.GetType(), out var modules))
        {
            modules = new Dictionary<string, DataModule>(StringComparer.Ordinal);
            m_DataModules[module.GetType()] = modules;
        }

        modules[id] = module;
    }

    private void Unregister(string id, DataModule module)
    {
        if (m_DataModules.TryGetValue(module.GetType(), out var modules))
        {
            // The class's map stays even when this empties it, so Get then passes its count checks
            // and ends in the error that names the id.
            modules.Remove(id);
        }
    }
}
