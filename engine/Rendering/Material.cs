using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Rendering;

/// <summary>
/// A shader with its property values and keywords. Shared by reference: a write reaches every user. The blend
/// factors are read from the material's own float properties when its shader names them.
/// </summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<int, object> m_Values = [];
    private readonly HashSet<string> m_Keywords = new(StringComparer.Ordinal);
    private int m_Revision;
    private int m_RenderQueue = 3000;
    private Shader m_Shader;

    public Material(Shader shader)
        : base(shader?.Name ?? throw new ArgumentNullException(nameof(shader)))
    {
        m_Shader = shader;
        foreach (var (id, value) in shader.Defaults)
        {
            m_Values[id] = value;
        }
    }

    /// <summary>A copy of <paramref name="other"/>'s shader, values and keywords.</summary>
    public Material(Material other)
        : base(other?.Name ?? throw new ArgumentNullException(nameof(other)))
    {
        m_Shader = other.m_Shader;
        foreach (var (id, value) in other.m_Values)
        {
            m_Values[id] = value;
        }

        m_Keywords.UnionWith(other.m_Keywords);
        RenderQueue = other.RenderQueue;
    }

    /// <summary>Changing the shader keeps values the new one also has and adds its defaults.</summary>
    public Shader Shader
    {
        get => m_Shader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            m_Shader = value;
            foreach (var (id, v) in value.Defaults)
            {
                m_Values.TryAdd(id, v);
            }

            Revision++;
        }
    }

    public int RenderQueue
    {
        get => m_RenderQueue;
        set
        {
            if (m_RenderQueue != value)
            {
                m_RenderQueue = value;
                Revision++;
            }
        }
    }

    /// <summary>Grows at each change, so batches can tell materials apart cheaply.</summary>
    public int Revision
    {
        get => m_Revision;
        private set
        {
            m_Revision = value;
            World.MarkDrawChanged();
        }
    }

    /// <summary>The "_Color" property.</summary>
    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public Texture? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public IReadOnlyCollection<string> EnabledKeywords => m_Keywords;

    public bool HasProperty(string name) => m_Values.ContainsKey(Shader.PropertyId(name));

    public bool HasProperty(int id) => m_Values.ContainsKey(id);

    public void SetFloat(string name, float value) => Set(Shader.PropertyId(name), value);

    public void SetFloat(int id, float value) => Set(id, value);

    public void SetInt(string name, int value) => Set(Shader.PropertyId(name), (float)value);

    public void SetColor(string name, Color value) => Set(Shader.PropertyId(name), value);

    public void SetColor(int id, Color value) => Set(id, value);

    public void SetVector(string name, Vector4 value) => Set(Shader.PropertyId(name), value);

    public void SetVector(int id, Vector4 value) => Set(id, value);

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyId(name), value);

    public void SetTexture(int id, Texture? value)
    {
        if (value is null)
        {
            m_Values.Remove(id);
            Revision++;
            return;
        }

        Set(id, value);
    }

    /// <summary>Offset of a texture: the z and w of its "_ST" vector.</summary>
    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = GetTextureScaleOffset(name);
        SetVector(name + "_ST", new Vector4(st.x, st.y, offset.x, offset.y));
    }

    /// <summary>Scale of a texture: the x and y of its "_ST" vector.</summary>
    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = GetTextureScaleOffset(name);
        SetVector(name + "_ST", new Vector4(scale.x, scale.y, st.z, st.w));
    }

    public Vector2 GetTextureOffset(string name)
    {
        var st = GetTextureScaleOffset(name);
        return new Vector2(st.z, st.w);
    }

    public Vector2 GetTextureScale(string name)
    {
        var st = GetTextureScaleOffset(name);
        return new Vector2(st.x, st.y);
    }

    /// <summary>The material's value, else the global one, else 0.</summary>
    public float GetFloat(string name) => GetFloat(Shader.PropertyId(name));

    public float GetFloat(int id) => Lookup(id) is float f ? f : 0f;

    public int GetInt(string name) => (int)MathF.Round(GetFloat(name));

    public Color GetColor(string name) => GetColor(Shader.PropertyId(name));

    public Color GetColor(int id) => Lookup(id) switch
    {
        Color c => c,
        Vector4 v => new Color(v.x, v.y, v.z, v.w),
        _ => default,
    };

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyId(name));

    public Vector4 GetVector(int id) => Lookup(id) switch
    {
        Vector4 v => v,
        Color c => new Vector4(c.r, c.g, c.b, c.a),
        _ => default,
    };

    public Texture? GetTexture(string name) => Lookup(Shader.PropertyId(name)) as Texture;

    public Texture? GetTexture(int id) => Lookup(id) as Texture;

    /// <summary>True when <paramref name="other"/> draws exactly as this one: same program, keywords, queue and values.</summary>
    internal bool DrawsAs(Material other)
    {
        if (ReferenceEquals(this, other))
        {
            return true;
        }

        if (m_Shader != other.m_Shader || RenderQueue != other.RenderQueue || m_Values.Count != other.m_Values.Count || !SameKeywords(other))
        {
            return false;
        }

        foreach (var (id, value) in m_Values)
        {
            if (!other.m_Values.TryGetValue(id, out var theirs) || !theirs.Equals(value))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether both have the same keywords enabled.</summary>
    internal bool SameKeywords(Material other)
    {
        if (m_Keywords.Count != other.m_Keywords.Count)
        {
            return false;
        }

        foreach (var keyword in m_Keywords)
        {
            if (!other.m_Keywords.Contains(keyword))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The values by property id, without an enumerator to allocate.</summary>
    internal Dictionary<int, object> ValueTable => m_Values;

    /// <summary>Every value set on the material, by property id.</summary>
    public IEnumerable<KeyValuePair<int, object>> Values => m_Values;

    public void EnableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        if (m_Keywords.Add(keyword))
        {
            Revision++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        if (m_Keywords.Remove(keyword))
        {
            Revision++;
        }
    }

    public bool IsKeywordEnabled(string keyword) => m_Keywords.Contains(keyword);

    /// <summary>The program's flag bits for the enabled keywords it knows; unknown keywords add nothing.</summary>
    public int KeywordFlags
    {
        get
        {
            var flags = 0;
            foreach (var keyword in m_Keywords)
            {
                var bit = m_Shader.KeywordBit(keyword);
                if (bit >= 0 && bit < 32)
                {
                    flags |= 1 << bit;
                }
            }

            return flags;
        }
    }

    /// <summary>
    /// The blend factors to draw with: the material's two blend properties when the shader names them and the values
    /// are known factors, else source alpha and one minus source alpha.
    /// </summary>
    public (BlendFactor Source, BlendFactor Destination) Blend
    {
        get
        {
            if (!m_Shader.HasBlendProperties)
            {
                return (BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha);
            }

            var source = ToFactor(GetFloat(Shader.SourceBlendProperty), BlendFactor.SrcAlpha);
            var destination = ToFactor(GetFloat(Shader.DestinationBlendProperty), BlendFactor.OneMinusSrcAlpha);
            return (source, destination);
        }
    }

    private static BlendFactor ToFactor(float value, BlendFactor fallback)
    {
        var number = (int)MathF.Round(value);
        return number is >= 0 and <= 10 ? (BlendFactor)number : fallback;
    }

    private Vector4 GetTextureScaleOffset(string name)
    {
        var id = Shader.PropertyId(name + "_ST");
        return m_Values.TryGetValue(id, out var value) && value is Vector4 v ? v : new Vector4(1f, 1f, 0f, 0f);
    }

    private object? Lookup(int id)
    {
        if (m_Values.TryGetValue(id, out var value))
        {
            return value;
        }

        return Shader.TryGetGlobal(id, out var global) ? global : null;
    }

    private void Set<T>(int id, T value)
        where T : struct, IEquatable<T>
    {
        // Compared before boxing: a value set again each frame costs nothing.
        if (m_Values.TryGetValue(id, out var old) && old is T held && held.Equals(value))
        {
            ThrowIfDestroyed();
            return;
        }

        Set(id, (object)value);
    }

    private void Set(int id, object value)
    {
        ThrowIfDestroyed();
        // Setting what is already there changes nothing, so a frame that only repeats it can keep the last picture.
        if (m_Values.TryGetValue(id, out var old) && old.Equals(value))
        {
            return;
        }

        m_Values[id] = value;
        Revision++;
    }
}
