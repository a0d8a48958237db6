namespace Quillmar.Framework.AssetLoading;

/// <summary>A reference that counts its users, so the shared asset is released only when the last one gives it back.</summary>
public interface IAssetReference
{
    void StartLoading();

    void Loaded(bool dataLoad);

    void UnloadAsset();
}
