namespace Quillmar.GameLoop;

/// <summary>The provider of a game built into the application: always ready.</summary>
public sealed class BuildInAssetProvider : IGameBundleAssetProvider
{
    public bool IsReady => true;

    public Task<bool> LoadAssetBundle() => Task.FromResult(true);
}
