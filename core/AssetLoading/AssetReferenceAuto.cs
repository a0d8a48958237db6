namespace Quillmar.Framework.AssetLoading;

/// <summary>An asset reference that counts its users and releases the asset when the last one unloads it.</summary>
public class AssetReferenceAuto : AssetReference, IAssetReference
{
    private AssetUserCount m_Count;

    public AssetReferenceAuto(string guid)
        : base(guid)
    {
    }

    /// <summary>Loads not yet unloaded.</summary>
    public int References => m_Count.References;

    /// <summary>Whether this reference started the load it now holds.</summary>
    public bool IsLoadedByReference => m_Count.Loaded;

    /// <summary>Loads in progress.</summary>
    public int Loading => m_Count.Loading;

    public void StartLoading() => m_Count.StartLoading();

    public void Loaded(bool dataLoad) => m_Count.OnLoaded(dataLoad);

    public void UnloadAsset()
    {
        if (m_Count.Unload())
        {
            ReleaseAsset();
        }
    }
}

/// <summary>The self-counting form of the sprite-only reference.</summary>
public class AssetReferenceSpriteAuto : AssetReferenceSprite, IAssetReference
{
    private AssetUserCount m_Count;

    public AssetReferenceSpriteAuto(string guid)
        : base(guid)
    {
    }

    public int References => m_Count.References;

    public bool IsLoadedByReference => m_Count.Loaded;

    public int Loading => m_Count.Loading;

    public void StartLoading() => m_Count.StartLoading();

    public void Loaded(bool dataLoad) => m_Count.OnLoaded(dataLoad);

    public void UnloadAsset()
    {
        if (m_Count.Unload())
        {
            ReleaseAsset();
        }
    }
}
