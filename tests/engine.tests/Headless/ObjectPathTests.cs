/*
 * Checks how a path such as Main/Canvas/Menu/Item[1] is resolved to a scene object. Each test
 * starts its own headless host on the same small tree, then asks through host.Find, host.IsActive
 * or ObjectPath.FindAll. Objects are mostly told apart by Tag, because several share the names
 * Item and Label.
 */
using Quillmar.Engine.Headless;

namespace Quillmar.Engine.Tests.Headless;

/// <summary>
/// Scenes is static state, and xUnit does not run tests of one collection in parallel.
/// </summary>
[Collection("Engine")]
public sealed class ObjectPathTests
{
    /// <summary>
    /// Main: Canvas / Menu / (Item, Item, Item / Label), Canvas / Popup (inactive) / Label; Other: Canvas / Label.
    /// </summary>
    private static HeadlessHost StartWithTree() => HeadlessHost.Start(new HeadlessOptions { StartScene = "Main" }, () =>
    {
        Scenes.Register("Main", b =>
        {
            var canvas = b.Add("Canvas");
            var menu = b.Add("Menu", canvas.Transform);
            b.Add("Item", menu.Transform).Tag = "first";
            b.Add("Item", menu.Transform).Tag = "second";
            var third = b.Add("Item", menu.Transform);
            third.Tag = "third";
            b.Add("Label", third.Transform).Tag = "item label";
            var popup = b.Add("Popup", canvas.Transform);
            b.Add("Label", popup.Transform).Tag = "popup label";
            // Switched off only after its Label is added; Find must still reach that Label under
            // the inactive parent.
            popup.SetActive(false);
        });
        Scenes.Register("Other", b => b.Add("Label", b.Add("Canvas").Transform).Tag = "other label");
    });

    [Theory]
    [InlineData("Main/Canvas/Menu/Item", "first")]
    [InlineData("Main/Canvas/Menu/Item[0]", "first")]
    [InlineData("Main/Canvas/Menu/Item[2]", "third")]
    [InlineData("Main/Canvas/*/Item[1]", "second")]
    [InlineData("Main/**/Label", "item label")]
    [InlineData("Main/Canvas/Popup/Label", "popup label")]
    [InlineData("Main/**/Popup/**/Label", "popup label")]
    [InlineData("Other/**/Label", "other label")]
    [InlineData("Canvas/Menu/Item[1]", "second")]
    [InlineData("**/Item[2]/Label", "item label")]
    public void Paths_find_objects_by_name_index_and_wildcards(string path, string expectedTag)
    {
        using var host = StartWithTree();
        // Additive keeps Main loaded beside Other, so both kinds of path can match.
        Scenes.Load("Other", LoadMode.Additive);

        Assert.Equal(expectedTag, host.Find(path)?.Tag);
    }

    [Theory]
    [InlineData("Main/Canvas/Menu/Item[3]")]
    [InlineData("Main/Menu")]
    [InlineData("Nowhere/Canvas")]
    [InlineData("Main")]
    public void Paths_that_match_nothing_give_null(string path)
    {
        // Item[3] is one past the three zero-based items, Menu is not a root object, and a scene
        // name alone gives no object.
        using var host = StartWithTree();

        Assert.Null(host.Find(path));
    }

    [Fact]
    public void Is_active_tells_found_active_objects_from_inactive_or_missing_ones()
    {
        using var host = StartWithTree();

        Assert.True(host.IsActive("Main/Canvas/Menu"));
        Assert.False(host.IsActive("Main/Canvas/Popup/Label"));
        Assert.False(host.IsActive("Main/Canvas/Missing"));
        Assert.Equal(["first", "second", "third"], ObjectPath.FindAll("Main/**/Item").Select(o => o.Tag));
        // The * takes Menu or Popup, and ** may take Item or nothing, so a Label directly under
        // Popup matches too.
        Assert.Equal(["item label", "popup label"], ObjectPath.FindAll("Main/Canvas/*/**/Label").Select(o => o.Tag));
    }
}
