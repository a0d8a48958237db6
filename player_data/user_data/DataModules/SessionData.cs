namespace Quillmar.Framework.UserData.DataModules;

/// <summary>Counts of the current run (screens shown); built new at every load and never saved.</summary>
public sealed class SessionData : DataModule
{
    private readonly Dictionary<Type, int> m_ScreenShowedCount = [];

    /// <summary>Counts one more show of <paramref name="screen"/>; run-only, so nothing is marked for saving.</summary>
    public void AddScreenShow(Type screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        m_ScreenShowedCount[screen] = GetScreenShowedCount(screen) + 1;
    }

    public int GetScreenShowedCount(Type screen) => m_ScreenShowedCount.GetValueOrDefault(screen);
}

/// <summary>Knows version 1 of <see cref="SessionData"/>; its module is left out of every save.</summary>
public sealed class SessionDataLoader : DataModuleLoader
{
    public override bool Serializable => false;

    public override DataModule? GetDataModule(int version) => version == 1 ? new SessionData() : null;
}
