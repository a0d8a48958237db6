namespace Quillmar.Framework.UserData;

/// <summary>Told by a data module that its content changed; the data manager listens to every module.</summary>
public interface IDataChangeListener
{
    void OnDataChanged(DataModule module);
}

/// <summary>A module class that replaces an older version's class and fills itself from it.</summary>
public interface IDataMigration
{
    void MigrateData(DataModule oldData);
}

/// <summary>
/// One area of the player's data (hub settings, statistics, a game's progress). Its own public and
/// <c>[Serialized]</c> fields are what is saved; the dirty flag and the listener are not.
/// </summary>
public abstract class DataModule
{
    private IDataChangeListener? m_ChangeListener;

    protected DataModule()
    {
    }

    /// <summary>True while the module holds changes that were not serialised yet.</summary>
    public bool Dirty { get; private set; }

    public virtual void Initialize(IDataModuleProvider dataModuleProvider, IDataChangeListener changeListener) =>
        m_ChangeListener = changeListener;

    /// <summary>Called after every change; a silent change is saved with the next save but does not ask for one.</summary>
    public void MarkAsDirty(bool silent)
    {
        Dirty = true;
        if (!silent)
        {
            m_ChangeListener?.OnDataChanged(this);
        }
    }

    public void Saved() => Dirty = false;
}

/// <summary>The base of a module class that is the next version of <typeparamref name="TOldDataModule"/>.</summary>
public abstract class DataModule<TOldDataModule> : DataModule, IDataMigration
    where TOldDataModule : DataModule
{
    public virtual void MigrateData(DataModule oldData)
    {
        try
        {
            Migrate((TOldDataModule)oldData);
        }
        catch (Exception exception)
        {
            throw new DataModuleException(
                "Invalid migration flow Old data type is " + (oldData?.GetType().FullName ?? "null")
                + " expected type is " + typeof(TOldDataModule).FullName
                + ". Fix it in your new type " + GetType().FullName,
                exception);
        }
    }

    protected abstract void Migrate(TOldDataModule oldData);
}

/// <summary>A module or loader that cannot be built, migrated or registered.</summary>
public sealed class DataModuleException : Exception
{
    public DataModuleException()
    {
    }

    public DataModuleException(string message)
        : base(message)
    {
    }

    public DataModuleException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
