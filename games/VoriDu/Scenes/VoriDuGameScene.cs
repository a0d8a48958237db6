using _App.Games.Common.Games.Scripts.Gui;
using _App.Games.Common.Games.Scripts.Scenes;
using _App.Games.VoriDu.Services;
using Quillmar.Framework.Core;

namespace _App.Games.VoriDu.Scenes;

/// <summary>
/// The spot-the-difference scene's root: the shared world list on its own holder with the game's service.
/// </summary>
public sealed class VoriDuGameScene : WorldGameScene<VoriDuGameService>
{
    public VoriDuScreenHolder? m_VoriDuScreenHolder;

    protected override GameScreenHolder? Holder => m_VoriDuScreenHolder;

    protected override VoriDuGameService CreateService(IContext gameContext) => new();
}

/// <summary>The spot-the-difference scene's screen stack; tells the scene when its last screen closes.</summary>
public sealed class VoriDuScreenHolder : GameScreenHolder
{
}
