namespace Quillmar.Framework.Singleton;

/// <summary>A lazily created process-wide instance of a plain class.</summary>
public class Singleton<T>
    where T : class, new()
{
    private static T? s_Singleton;

    public static T Instance => s_Singleton ??= new T();
}
