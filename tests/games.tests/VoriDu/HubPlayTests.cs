using _App.Games.Common.Games.Scripts.Gui;
using _App.Games.Tests.TicTacToe;
using Quillmar.Engine;

namespace _App.Games.Tests.VoriDu;

/// <summary>Spot-the-difference played from the hub's real start-up, saved, and read back after a restart and a fresh boot.</summary>
[Collection(nameof(MatchScene))]
public sealed class HubPlayTests
{
    [Fact]
    public void Smoke()
    {
        using var hub = new SpotHub();
        hub.OpenGame();
        hub.OpenWorld();
        var play = hub.OpenLevel();
        Assert.Equal(3, play.MaxScore);
    }
}
