using System.Collections.Concurrent;
using System.Reflection;

namespace Quillmar.Engine.Serialization;

/// <summary>
/// The only names "$type" may carry. Types join by <see cref="SerializableTypeAttribute"/> or in code; text can never
/// name an arbitrary CLR type.
/// </summary>
public static class TypeRegistry
{
    private static readonly object s_Lock = new();
    private static readonly object s_ScanLock = new();
    private static readonly Dictionary<string, Type> s_ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> s_ByType = [];
    private static readonly ConcurrentDictionary<Assembly, byte> s_Scanned = new();

    /// <summary>Registers <paramref name="type"/> under <paramref name="name"/>; a name maps to one type only.</summary>
    public static void Register(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(type);
        lock (s_Lock)
        {
            if (s_ByName.TryGetValue(name, out var existing) && existing != type)
            {
                throw new InvalidOperationException($"The type name \"{name}\" is already registered for {existing.FullName}.");
            }

            s_ByName[name] = type;
            s_ByType.TryAdd(type, name);
        }
    }

    public static void Register<T>(string name) => Register(name, typeof(T));

    /// <summary>The types of an assembly that load; those whose dependencies are missing are passed over.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Quillmar.Engine.Serialization.TrimSafety.Rooted)]
    public static Type[] LoadableTypes(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return [.. ex.Types.Where(t => t is not null).Select(t => t!)];
        }
    }

    /// <summary>Registers every type of the assembly marked with <see cref="SerializableTypeAttribute"/>.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        // One scan at a time: an assembly counts as scanned only once its names are in.
        lock (s_ScanLock)
        {
            if (s_Scanned.ContainsKey(assembly))
            {
                return;
            }

            try
            {
                foreach (var type in LoadableTypes(assembly))
                {
                    var attribute = type.GetCustomAttribute<SerializableTypeAttribute>(inherit: false);
                    if (attribute is not null)
                    {
                        Register(attribute.Name, type);
                    }
                }
            }
            finally
            {
                // A name clash is reported once, not at every lookup.
                s_Scanned[assembly] = 0;
            }
        }
    }

    /// <summary>
    /// Registers the names of every loaded assembly now, on any thread, so the first lookup of a name (the first
    /// settings file read) does not pay for the scan; a lookup meanwhile waits for it.
    /// </summary>
    public static void ScanNow() => ScanLoadedAssemblies();

    public static bool TryGetType(string name, out Type type)
    {
        if (TryFind(name, out type))
        {
            return true;
        }

        ScanLoadedAssemblies();
        return TryFind(name, out type);
    }

    public static bool TryGetName(Type type, out string name)
    {
        if (TryFind(type, out name))
        {
            return true;
        }

        RegisterAssembly(type.Assembly);
        return TryFind(type, out name);
    }

    private static bool TryFind(string name, out Type type)
    {
        lock (s_Lock)
        {
            if (s_ByName.TryGetValue(name, out var found))
            {
                type = found;
                return true;
            }
        }

        type = typeof(object);
        return false;
    }

    private static bool TryFind(Type type, out string name)
    {
        lock (s_Lock)
        {
            if (s_ByType.TryGetValue(type, out var found))
            {
                name = found;
                return true;
            }
        }

        name = string.Empty;
        return false;
    }

    private static void ScanLoadedAssemblies()
    {
        // Only the engine and assemblies built on it can carry the attribute.
        lock (s_ScanLock)
        {
            foreach (var assembly in EngineAssemblies())
            {
                if (!s_Scanned.ContainsKey(assembly))
                {
                    RegisterAssembly(assembly);
                }
            }
        }
    }

    /// <summary>The engine and the loaded assemblies built on it: the only ones with engine types of their own.</summary>
    internal static IEnumerable<Assembly> EngineAssemblies()
    {
        var engine = typeof(SerializableTypeAttribute).Assembly;
        var engineName = engine.GetName().Name;
        return AppDomain.CurrentDomain.GetAssemblies().Where(assembly => !assembly.IsDynamic && (assembly == engine || MayUseEngine(assembly, engineName)));
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Quillmar.Engine.Serialization.TrimSafety.Rooted)]
    private static bool MayUseEngine(System.Reflection.Assembly assembly, string? engineName)
    {
        try
        {
            return assembly.GetReferencedAssemblies().Any(a => a.Name == engineName);
        }
        catch (PlatformNotSupportedException)
        {
            // An ahead-of-time build keeps no reference lists: every assembly but the framework's is looked at.
            var name = assembly.GetName().Name ?? string.Empty;
            return !(name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
                || name is "mscorlib" or "netstandard");
        }
    }
}
