using Quillmar.Engine.Serialization;

namespace Quillmar.Framework.UserData.DataModules;

/// <summary>A game's chosen speed step; registered under the id its game chooses.</summary>
public sealed class SlotUserData : DataModule
{
    [Serialized]
    private int m_SpeedIndex;

    public int SpeedIndex => m_SpeedIndex;

    public void SetSpeedIndex(int speedIndex)
    {
        m_SpeedIndex = speedIndex;
        MarkAsDirty(false);
    }
}

/// <summary>Knows version 1 of <see cref="SlotUserData"/>.</summary>
public sealed class SlotUserDataLoader : DataModuleLoader
{
    public override DataModule? GetDataModule(int version) => version == 1 ? new SlotUserData() : null;
}
