using _App.Hub.Tests;

namespace _App.Hub.Scripts.Initialization.Tests;

public sealed class HubStartupTests : IDisposable
{
    private readonly HubHost m_Hub = new();

    public void Dispose() => m_Hub.Dispose();

    [Fact]
    public void The_hub_boots_through_its_loading_scene_into_the_menu_with_three_thumbnails()
    {
        m_Hub.BootToMenu();

        Assert.Equal(3, m_Hub.Menu!.Thumbnails.Count);
    }
}
