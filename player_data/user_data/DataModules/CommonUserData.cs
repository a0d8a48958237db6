namespace Quillmar.Framework.UserData.DataModules;

/// <summary>Settings and counters of the hub that belong to no single game. Saved as "CommonData".</summary>
public sealed class CommonUserData : DataModule
{
    public int RateUsDialogRated;
    public int RateUsDialogShowCount;
    public int SessionCounter;
    public bool AudioMuteAll;
    public bool SoundsMuteAll;
    public int TotalExperiences;
    public string? TimeZoneId;
    public int OfferwallCreditsToAdd;

    public void SetTimeZone(string timeZoneId)
    {
        TimeZoneId = timeZoneId;
        MarkAsDirty(false);
    }
}

/// <summary>Knows version 1 of <see cref="CommonUserData"/>.</summary>
public sealed class CommonUserDataLoader : DataModuleLoader
{
    public override DataModule? GetDataModule(int version) => version == 1 ? new CommonUserData() : null;
}
