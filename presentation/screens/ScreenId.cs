namespace Quillmar.Framework.Screens.Core;

/// <summary>
/// The id of a screen class shown without data. Two ids are <see cref="Equals(ScreenId{T})"/> when their class and
/// template key match; the object equality stays identity, so ids are never merged by accident.
/// </summary>
public class ScreenId<T> : IScreenId
{
    public ScreenId()
    {
        ScreenType = typeof(T);
    }

    public Type ScreenType { get; set; }

    /// <summary>Selects among several records and templates of the same screen class; null for none.</summary>
    public string? TemplateKey { get; set; }

    /// <summary>A new id of the same class under <paramref name="key"/>; this one stays as it is.</summary>
    public ScreenId<T> WithTemplateKey(string? key)
    {
        var id = (ScreenId<T>)MemberwiseClone();
        id.TemplateKey = key;
        return id;
    }

    public bool Equals(ScreenId<T>? other) => other is not null && other.ScreenType == ScreenType && string.Equals(other.TemplateKey, TemplateKey, StringComparison.Ordinal);
}

/// <summary>The id of a screen class shown with one value; it picks the holder's show overload that carries it.</summary>
public class ScreenId<T, TData> : IScreenId
{
    public ScreenId()
    {
        ScreenType = typeof(T);
    }

    public Type ScreenType { get; set; }

    public string? TemplateKey { get; set; }

    public ScreenId<T, TData> WithTemplateKey(string? key)
    {
        var id = (ScreenId<T, TData>)MemberwiseClone();
        id.TemplateKey = key;
        return id;
    }

    public bool Equals(ScreenId<T, TData>? other) => other is not null && other.ScreenType == ScreenType && string.Equals(other.TemplateKey, TemplateKey, StringComparison.Ordinal);
}

/// <summary>An id naming two show values; no holder operation takes it.</summary>
public class ScreenId<T, T1, T2> : ScreenId<T>
{
}

/// <summary>An id naming three show values; no holder operation takes it.</summary>
public class ScreenId<T, T1, T2, T3> : ScreenId<T>
{
}

/// <summary>An id naming four show values; no holder operation takes it.</summary>
public class ScreenId<T, T1, T2, T3, T4> : ScreenId<T>
{
}
