using Quillmar.Engine;

namespace Quillmar.Framework.Visuals.DynamicMaterial.Material.Core;

/// <summary>
/// A shared set that lives as long as the running engine host: the next host (a restart, the next test) makes its
/// own, so no material or texture of a torn-down world is handed out.
/// </summary>
public static class PerHost<T>
    where T : class
{
    private static EngineHost? s_Host;
    private static T? s_Value;

    public static T Get(Func<T> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        if (s_Value is null || s_Host != EngineHost.Current)
        {
            s_Host = EngineHost.Current;
            s_Value = make();
        }

        return s_Value;
    }
}
