using _App.Games.TicTacToe.AI;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Serialization;
using Quillmar.Framework.AssetDelivery;
using Quillmar.Settings;

namespace Hub.Desktop;

/// <summary>
/// Reads every shipped settings file into its class, writes it back and reads that again, so a build that trimmed or
/// compiled away what JSON needs (constructors, fields, type names) is caught before a child meets it. A file's class
/// comes from its name (materials, sprites), its "$type", a known root, or the collection beside its folder; a file
/// whose class only its parent's code names is listed as skipped.
/// </summary>
internal static class SettingsRoundTrip
{
    /// <summary>Settings whose class their parent names in code rather than the file in "$type".</summary>
    private static readonly Dictionary<string, Type> s_Roots = new(StringComparer.Ordinal)
    {
        ["Settings/HubGames/TicTacToe/AI"] = typeof(TicTacToeAISettingCollection),
    };

    /// <summary>Checks every file; writes one line per file and returns the number that failed.</summary>
    public static int Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        RegisterProgramAssemblies();
        var resources = Path.Combine(AppPaths.Assets, "Resources");
        var files = Directory.GetFiles(resources, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        var manifest = Path.Combine(AppPaths.Assets, "StreamingAssets", CustomAssetPackUtility.CustomAssetPackDataFilename);
        var failures = 0;
        foreach (var file in files)
        {
            var name = Path.GetRelativePath(resources, file).Replace('\\', '/');
            if (TypeOf(resources, name, Files.ReadAllText(file)) is null)
            {
                output.WriteLine($"skipped {name}: its class is named by its parent's code");
                continue;
            }

            var problem = Check(resources, name);
            failures += problem is null ? 0 : 1;
            output.WriteLine(problem is null ? $"ok {name}" : $"FAILED {name}: {problem}");
        }

        if (File.Exists(manifest))
        {
            var problem = Guarded(() =>
            {
                var text = Files.ReadAllText(manifest);
                var again = EngineJson.ToJson(CustomAssetPackData.Parse(text), JsonProfile.Asset);
                return again == EngineJson.ToJson(CustomAssetPackData.Parse(again), JsonProfile.Asset) ? null : "a second write differs from the first";
            });
            failures += problem is null ? 0 : 1;
            output.WriteLine(problem is null ? $"ok {CustomAssetPackUtility.CustomAssetPackDataFilename}" : $"FAILED {CustomAssetPackUtility.CustomAssetPackDataFilename}: {problem}");
        }

        return failures;
    }

    /// <summary>Every assembly of the program names its settings classes to the registry, loaded yet or not.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Reference lists are read only where the runtime has them; an ahead-of-time build has every assembly loaded.")]
    private static void RegisterProgramAssemblies()
    {
        try
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var pending = new Queue<System.Reflection.Assembly>([typeof(SettingsRoundTrip).Assembly]);
            while (pending.TryDequeue(out var assembly))
            {
                TypeRegistry.RegisterAssembly(assembly);
                foreach (var reference in assembly.GetReferencedAssemblies())
                {
                    if (IsOurs(reference.Name) && seen.Add(reference.Name!))
                    {
                        pending.Enqueue(System.Reflection.Assembly.Load(reference));
                    }
                }
            }
        }
        catch (PlatformNotSupportedException)
        {
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies().Where(a => IsOurs(a.GetName().Name)))
            {
                TypeRegistry.RegisterAssembly(assembly);
            }
        }
    }

    private static bool IsOurs(string? name) =>
        name is not null && (name.StartsWith("Quillmar.", StringComparison.Ordinal) || name.StartsWith("Hub.", StringComparison.Ordinal));

    private static string? Check(string resources, string name) => Guarded(() =>
    {
        var text = Files.ReadAllText(Path.Combine(resources, name));
        var type = TypeOf(resources, name, text) ?? throw new InvalidDataException("no class is known for it");

        var read = EngineJson.FromJson(text, type, JsonProfile.Asset) ?? throw new InvalidDataException("it reads as nothing");
        var written = EngineJson.ToJson(read, JsonProfile.Asset);
        var again = EngineJson.ToJson(EngineJson.FromJson(written, read.GetType(), JsonProfile.Asset), JsonProfile.Asset);
        return written == again ? null : "a second write differs from the first";
    });

    /// <summary>The class of a file: materials, "$type", a known root, or the element class of the collection beside its folder.</summary>
    private static Type? TypeOf(string resources, string name, string text)
    {
        if (name.EndsWith(".material.json", StringComparison.Ordinal))
        {
            return typeof(MaterialSettings);
        }

        if (name.EndsWith(".sprite.json", StringComparison.Ordinal))
        {
            return typeof(SpriteSettings);
        }

        var path = name[..^".json".Length];
        if (text.Contains("\"$type\"", StringComparison.Ordinal))
        {
            return typeof(DataAsset);
        }

        if (s_Roots.TryGetValue(path, out var root))
        {
            return root;
        }

        var folder = Path.GetDirectoryName(path)?.Replace('\\', '/');
        var parentFile = folder + ".json";
        if (string.IsNullOrEmpty(folder) || !File.Exists(Path.Combine(resources, parentFile)))
        {
            return null;
        }

        for (var t = TypeOf(resources, parentFile, Files.ReadAllText(Path.Combine(resources, parentFile))); t is not null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SettingsCollection<>))
            {
                return t.GetGenericArguments()[0];
            }
        }

        return null;
    }

    private static string? Guarded(Func<string?> check)
    {
        try
        {
            return check();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or EngineJsonException
            or Newtonsoft.Json.JsonException or ArgumentException or NotSupportedException or InvalidOperationException or MissingMethodException)
        {
            return $"{ex.GetType().Name}: {ex.Message}";
        }
    }
}
