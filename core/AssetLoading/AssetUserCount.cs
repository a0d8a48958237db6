namespace Quillmar.Framework.AssetLoading;

/// <summary>The user counting shared by the self-counting references.</summary>
internal struct AssetUserCount
{
    public int References;
    public bool Loaded;
    public int Loading;

    public void StartLoading() => Loading++;

    public void OnLoaded(bool dataLoad)
    {
        References++;
        if (dataLoad)
        {
            Loaded = true;
        }

        Loading--;
    }

    /// <summary>True when this unload is the one that must release the asset.</summary>
    public bool Unload()
    {
        References--;
        if (References <= 0 && Loaded)
        {
            Loaded = false;
            return true;
        }

        return false;
    }
}
