using Quillmar.Engine;

namespace Quillmar.Framework.Singleton;

/// <summary>
/// A scene component with one persistent instance, found in the loaded scenes or created on first use. Once an
/// instance has been destroyed or the application quits, it hands out nothing more for the rest of the run, so
/// late callers during shutdown cannot resurrect it.
/// </summary>
public abstract class SingletonMono<T> : Component
    where T : SingletonMono<T>, new()
{
    private static readonly Lock s_Lock = new();
    private static bool s_ShuttingDown;
    private static T? s_Singleton;

    static SingletonMono() => ProcessState.OnReset(static () =>
    {
        s_ShuttingDown = false;
        s_Singleton = null;
    });

    public static T? Instance
    {
        get
        {
            if (s_ShuttingDown)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed. Returning null.");
                return null;
            }

            lock (s_Lock)
            {
                if (!IsInstanceValid())
                {
                    s_Singleton = Objects.FindFirst<T>(includeInactive: true)
                        ?? new SceneObject(typeof(T).FullName + " (Singleton)").AddComponent<T>();
                    Objects.KeepAcrossScenes(s_Singleton);
                }

                return s_Singleton;
            }
        }
    }

    public static bool IsInstanceValid() => s_Singleton is not null && !s_Singleton.IsDestroyed;

    protected override void OnAppQuitting()
    {
        s_ShuttingDown = true;
        base.OnAppQuitting();
    }

    protected override void OnDestroyed()
    {
        s_ShuttingDown = true;
        base.OnDestroyed();
    }
}
