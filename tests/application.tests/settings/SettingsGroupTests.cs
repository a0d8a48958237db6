/*
 * Checks how the group number passed to LoadSetting selects variant files such as "Ads-2" in place
 * of "Ads". A child's "G" list names the groups that have a variant, and any other group gets the
 * plain file. The tests read the choice from the order of requested paths, and also cover a listed
 * variant whose file is missing.
 */
using Quillmar.Settings;

namespace Quillmar.Game.Tests.Settings;

[Collection(nameof(SettingsTree))]
public sealed class SettingsGroupTests : IDisposable
{
    private readonly SettingsFiles m_Files = new();

    public SettingsGroupTests()
    {
        HubRoot.Children.Clear();
    }

    public void Dispose() => m_Files.Dispose();

    /// <summary>
    /// For group 3, Ads lists only 2 and stays plain, while Shop and Tips list 3 and become Shop-3
    /// and Tips-3. Group 7 is in no list, so it gives the same requests as group 0.
    /// </summary>
    [Theory]
    [InlineData(0u, new[] { "Settings/Ads", "Settings/Shop", "Settings/Tips" }, "Ads")]
    [InlineData(2u, new[] { "Settings/Ads-2", "Settings/Shop", "Settings/Tips-2" }, "Ads-2")]
    [InlineData(3u, new[] { "Settings/Ads", "Settings/Shop-3", "Settings/Tips-3" }, "Ads")]
    [InlineData(7u, new[] { "Settings/Ads", "Settings/Shop", "Settings/Tips" }, "Ads")]
    public void KeyedChildrenTakeTheGroupVariantTheirKeyLists(uint group, string[] expectedRequests, string firstName)
    {
        m_Files.Add("SettingsManager", "Tests.GroupRoot", "\"K\": [ { \"N\": \"Ads\", \"G\": [2] }, { \"N\": \"Shop\", \"G\": [3] }, { \"N\": \"Tips\", \"G\": [2, 3] } ]");
        foreach (var name in new[] { "Ads", "Ads-2", "Shop", "Shop-3", "Tips", "Tips-2" })
        {
            m_Files.Add("Settings/" + name);
        }

        var root = BaseSettingsManager.LoadSetting(group)!;

        // The first request is for SettingsManager itself, so it is skipped before comparing.
        Assert.Equal(expectedRequests, m_Files.Requests.Skip(1));
        Assert.Equal(firstName, ((GameSettings)root[0]!).Name);

        // Tips-3 is listed but missing: skipped, never replaced by the plain one.
        Assert.Equal(group == 3 ? 2 : 3, root.GetChildCount());
    }

    [Fact]
    public void NamedChildVariantGivesTheChildItsOwnPath()
    {
        m_Files.Add("SettingsManager", "Tests.HubRoot", "\"K\": [ { \"N\": \"Games\", \"G\": [2] } ]");
        m_Files.Add("Settings/Games", fields: "\"K\": [ { \"N\": \"Plain\" } ]");
        m_Files.Add("Settings/Games-2", fields: "\"K\": [ { \"N\": \"Special\" } ]");
        m_Files.Add("Settings/Games-2/Special");
        HubRoot.Children.Add(("Games", typeof(GameCollection)));

        BaseSettingsManager.LoadSetting(2);

        var games = BaseSettingsManager.Get<GameCollection>()!;
        // The variant's path becomes the base for its own children, which is why Special is looked
        // up under Settings/Games-2.
        Assert.Equal("Settings/Games-2", games.Path);
        Assert.Equal("Special", games[0]!.Name);
        Assert.DoesNotContain("Settings/Games", m_Files.Requests);
    }

    [Fact]
    public void NamedChildWithAMissingVariantFailsInsteadOfUsingThePlainOne()
    {
        m_Files.Add("SettingsManager", "Tests.HubRoot", "\"K\": [ { \"N\": \"Music\", \"G\": [2] } ]");
        // The plain file is present to prove that it isn't used as a fallback. A named child is
        // required, so its missing variant stops the load, whereas a keyed child would only be
        // skipped.
        m_Files.Add("Settings/Music");
        HubRoot.Children.Add(("Music", typeof(AudioSettings)));

        var error = Assert.Throws<ArgumentException>(() => BaseSettingsManager.LoadSetting(2));

        Assert.Equal("Not able to construct setting Music", error.Message);
    }

    [Fact]
    public void GroupsListAddsTheDefaultOnce()
    {
        var groups = new SettingsGroups();
        groups.AddSettingsGroup(4);
        groups.CheckDefaultGroup();
        groups.CheckDefaultGroup();
        // The default group 0 goes after the groups already added, and the second check finds it
        // there and adds nothing.
        Assert.Equal([4u, 0u], groups.GetSettingsGroups());
    }
}
