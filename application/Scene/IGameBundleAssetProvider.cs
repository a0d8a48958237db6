namespace Quillmar.GameLoop;

/// <summary>Where a mini-game's content comes from: whether it is available now, and making it available.</summary>
public interface IGameBundleAssetProvider
{
    bool IsReady { get; }

    /// <summary>Makes the content available; true on success.</summary>
    Task<bool> LoadAssetBundle();
}
