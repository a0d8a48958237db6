namespace Quillmar.Framework.Singleton;

/// <summary>A lazily created process-wide instance of a plain class.</summary>
public class Singleton<T>
    where T : class, new()
{
    private static T? s_Singleton;

    static Singleton() => Quillmar.Engine.ProcessState.OnReset(static () => s_Singleton = null);

    public static T Instance => s_Singleton ??= new T();
}
