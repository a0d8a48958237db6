using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Rendering;

/// <summary>The GPU programs the device knows; a shader name maps to one of them plus a preset.</summary>
public enum ShaderProgram
{
    /// <summary>Texture × vertex colour × _Color.</summary>
    Default,

    /// <summary>Tint, hue, saturation, contrast, brightness, shine and mask.</summary>
    Effect,
    AlphaMaskRepeat,
    MaskWrite,
    MaskInside,
    MaskOutside,
    Blur,
    BlurredBackground,
}

/// <summary>Blend factor numbers stored in materials (the numbering the blend-mode code writes).</summary>
public enum BlendFactor
{
    Zero = 0,
    One = 1,
    DstColor = 2,
    SrcColor = 3,
    OneMinusDstColor = 4,
    SrcAlpha = 5,
    OneMinusSrcColor = 6,
    DstAlpha = 7,
    OneMinusDstAlpha = 8,
    SrcAlphaSaturate = 9,
    OneMinusSrcAlpha = 10,
}

/// <summary>Thrown when code names a shader the registry does not hold and asks for it strictly.</summary>
public sealed class ShaderNotFoundException : KeyNotFoundException
{
    public ShaderNotFoundException(string name)
        : base($"Shader '{name}' not found.")
    {
    }
}

/// <summary>
/// A named entry of the built-in shader registry: which program draws, the uniforms a new material starts with, the
/// keywords that are bits of the program's flags and the two float properties the blend factors are read from.
/// </summary>
public sealed class Shader
{
    /// <summary>Float properties that carry the source and destination blend factors.</summary>
    public const string SourceBlendProperty = "MySrcMode";
    public const string DestinationBlendProperty = "MyDstMode";

    private static readonly Dictionary<string, int> s_PropertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> s_PropertyNames = [];
    private static readonly Dictionary<string, Shader> s_Registry = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, object> s_Globals = [];

    private readonly Dictionary<int, object> m_Defaults;
    private readonly string[] m_Keywords;

    static Shader()
    {
        foreach (var shader in BuiltInShaders.Create())
        {
            s_Registry[shader.Name] = shader;
        }
    }

    internal Shader(string name, ShaderProgram program, Dictionary<int, object> defaults, string[] keywords, bool hasBlendProperties)
    {
        Name = name;
        Program = program;
        m_Defaults = defaults;
        if (!m_Defaults.ContainsKey(PropertyId("_Color")))
        {
            m_Defaults[PropertyId("_Color")] = Color.White;
        }

        m_Keywords = keywords;
        HasBlendProperties = hasBlendProperties;
    }

    public string Name { get; }

    public ShaderProgram Program { get; }

    /// <summary>Whether materials on this shader take their blend factors from <see cref="SourceBlendProperty"/> and <see cref="DestinationBlendProperty"/>.</summary>
    public bool HasBlendProperties { get; }

    /// <summary>Keywords the program reads, in flag-bit order; others are kept on materials and ignored.</summary>
    public IReadOnlyList<string> Keywords => m_Keywords;

    /// <summary>The shader of default drawing: "Sprites/Default".</summary>
    public static Shader Default => s_Registry["Sprites/Default"];

    /// <summary>The UI's default shader: "UI/Default".</summary>
    public static Shader UiDefault => s_Registry["UI/Default"];

    /// <summary>The registered shader of that name, or null.</summary>
    public static Shader? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return s_Registry.GetValueOrDefault(name);
    }

    /// <summary>A stable number for a property name, the same for every material.</summary>
    public static int PropertyId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!s_PropertyIds.TryGetValue(name, out var id))
        {
            id = s_PropertyNames.Count;
            s_PropertyNames.Add(name);
            s_PropertyIds.Add(name, id);
        }

        return id;
    }

    public static string PropertyName(int id) => id >= 0 && id < s_PropertyNames.Count ? s_PropertyNames[id] : string.Empty;

    public static void SetGlobalFloat(string name, float value) => SetGlobal(PropertyId(name), value);

    public static void SetGlobalColor(string name, Color value) => SetGlobal(PropertyId(name), value);

    public static void SetGlobalVector(string name, Vector4 value) => SetGlobal(PropertyId(name), value);

    // A value set again unchanged is not boxed anew, so a frame that repeats it allocates nothing.
    private static void SetGlobal<T>(int id, T value)
        where T : struct, IEquatable<T>
    {
        if (s_Globals.TryGetValue(id, out var old) && old is T held && held.Equals(value))
        {
            return;
        }

        s_Globals[id] = value;
        World.MarkDrawChanged();
    }

    public static void SetGlobalTexture(string name, Texture? value)
    {
        var id = PropertyId(name);
        if (value is null ? !s_Globals.Remove(id) : s_Globals.TryGetValue(id, out var held) && ReferenceEquals(held, value))
        {
            return;
        }

        if (value is not null)
        {
            s_Globals[id] = value;
        }

        World.MarkDrawChanged();
    }

    public static float GetGlobalFloat(string name) => s_Globals.GetValueOrDefault(PropertyId(name)) is float f ? f : 0f;

    public static Texture? GetGlobalTexture(string name) => s_Globals.GetValueOrDefault(PropertyId(name)) as Texture;

    internal static bool TryGetGlobal(int id, out object value) => s_Globals.TryGetValue(id, out value!);

    internal static IReadOnlyDictionary<int, object> GlobalValues => s_Globals;

    /// <summary>The same table without an enumerator to allocate, for telling whether a frame's inputs changed.</summary>
    internal static Dictionary<int, object> GlobalTable => s_Globals;

    /// <summary>Flag bit of a keyword in this program, or -1 when the program ignores it.</summary>
    public int KeywordBit(string keyword) => Array.IndexOf(m_Keywords, keyword);

    internal IEnumerable<KeyValuePair<int, object>> Defaults => m_Defaults;

    public override string ToString() => Name;
}
