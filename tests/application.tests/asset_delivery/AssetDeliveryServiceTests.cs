/*
 * Follows asset packs from manifest text to the file path of an asset. CustomAssetPackData parses
 * the manifest and maps each bundle to its pack; AndroidAssetDeliveryService takes that map and a
 * platform, hands out download requests and rewrites bundle locations once a pack's path is known.
 * The tests send the platform's reports by hand through FakePackPlatform, so nothing is downloaded
 * and nothing has to be waited for. The mappings of platform status and error numbers are checked
 * on their own.
 */
using Quillmar.Engine.Assets;
using Quillmar.Engine.Serialization;
using Quillmar.Framework.AssetDelivery;

namespace Quillmar.Framework.AssetDelivery.Tests;

public sealed class AssetDeliveryServiceTests
{
    /// <summary>
    /// Two packs with three bundles in total; forest has two, so a test can check that both lead to
    /// one shared pack entry.
    /// </summary>
    private const string Manifest = """
        {"Entries":[
          {"AssetPackName":"forest","DeliveryType":3,"AssetBundles":["forest_scenes","forest_art"]},
          {"AssetPackName":"sea","DeliveryType":2,"AssetBundles":["sea_all"]}]}
        """;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so recorded calls and paths start
    /// empty every time.
    /// </summary>
    private readonly FakePackPlatform m_Platform = new();

    [Fact]
    public void ManifestMapsEveryBundleToItsPackInOrder()
    {
        var data = CustomAssetPackData.Parse(Manifest);
        var map = data.BuildBundleMap();

        // Keys follow the manifest from top to bottom, through one pack's bundles before the next
        // pack's.
        Assert.Equal(["forest_scenes", "forest_art", "sea_all"], map.Keys);
        Assert.Same(map["forest_scenes"], map["forest_art"]);
        Assert.Equal(DeliveryType.FastFollow, map["sea_all"].DeliveryType);
    }

    [Fact]
    public void BundleListedTwiceIsRejected()
    {
        // Bundle x belongs to packs a and b. Parsing accepts this; the error comes when the map is
        // built, because a bundle can lead to one pack only.
        var data = CustomAssetPackData.Parse("""
            {"Entries":[{"AssetPackName":"a","DeliveryType":3,"AssetBundles":["x"]},{"AssetPackName":"b","DeliveryType":3,"AssetBundles":["y","x"]}]}
            """);

        var error = Assert.Throws<InvalidDataException>(data.BuildBundleMap);
        Assert.Contains("'x'", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row pairs the JSON of one entry with the exact refusal expected. Counting starts at 1
    /// and a good entry comes first, hence "Entry 2". Escapes inside the raw strings belong to
    /// JSON: packs\\x there is read as packs\x, the same text that the ordinary literal beside it
    /// produces.
    /// </summary>
    public static TheoryData<string, string> BrokenEntries => new()
    {
        { "null", "Entry 2 is refused: it is null." },
        { "7", "Entry 2 is refused: it is a Integer, not an object." },
        { """{"DeliveryType":3,"AssetBundles":["y"]}""", "Entry 2 is refused: it has no AssetPackName." },
        { """{"AssetPackName":"b","DeliveryType":9,"AssetBundles":["y"]}""", "Entry 2 is refused: 'b' has no known DeliveryType (9)." },
        { """{"AssetPackName":"b","DeliveryType":"x","AssetBundles":["y"]}""", "Entry 2 is refused: 'b' has no known DeliveryType (\"x\")." },
        { """{"AssetPackName":"b","AssetBundles":["y"]}""", "Entry 2 is refused: 'b' has no known DeliveryType (none)." },
        { """{"AssetPackName":"b","DeliveryType":3}""", "Entry 2 is refused: 'b' has no AssetBundles list of names." },
        { """{"AssetPackName":"b","DeliveryType":3,"AssetBundles":[null]}""", "Entry 2 is refused: 'b' has no AssetBundles list of names." },
        { """{"AssetPackName":"../../x","DeliveryType":3,"AssetBundles":["y"]}""", "Entry 2 is refused: its AssetPackName '../../x' holds a path separator." },
        { """{"AssetPackName":"..","DeliveryType":3,"AssetBundles":["y"]}""", "Entry 2 is refused: its AssetPackName '..' holds '..' or is '.'." },
        { """{"AssetPackName":"a..b","DeliveryType":3,"AssetBundles":["y"]}""", "Entry 2 is refused: its AssetPackName 'a..b' holds '..' or is '.'." },
        { """{"AssetPackName":"packs\\x","DeliveryType":3,"AssetBundles":["y"]}""", "Entry 2 is refused: its AssetPackName 'packs\\x' holds a path separator." },
        { """{"AssetPackName":"/etc","DeliveryType":3,"AssetBundles":["y"]}""", "Entry 2 is refused: its AssetPackName '/etc' holds a path separator." },
        { """{"AssetPackName":"b\u0000","DeliveryType":3,"AssetBundles":["y"]}""", "Entry 2 is refused: its AssetPackName 'b\0' is no single file name." },
    };

    [Theory]
    [MemberData(nameof(BrokenEntries))]
    public void A_broken_manifest_entry_is_refused_by_name_and_the_others_still_load(string entry, string problem)
    {
        // With two dollar signs, single braces are plain JSON and {{entry}} inserts the row's text
        // as the second entry.
        var data = CustomAssetPackData.Parse(
            $$"""{"Entries":[{"AssetPackName":"a","DeliveryType":3,"AssetBundles":["x"]},{{entry}}]}""", out var refused);

        Assert.Equal([problem], refused);
        // The good entry survives its broken neighbour, so a refusal costs one pack and not the
        // whole manifest.
        Assert.Equal(["x"], data.BuildBundleMap().Keys);
    }

    /// <summary>
    /// Text that is not valid JSON throws, unlike a bad entry in valid JSON, which is reported in
    /// the refused list.
    /// </summary>
    [Fact]
    public void BrokenManifestTextIsAReadError() =>
        Assert.Throws<EngineJsonException>(() => CustomAssetPackData.Parse("{\"Entries\":[{"));

    /// <summary>
    /// Numbers 1 to 4 have a status of their own. The others tried here, 0 and 5 to 8, must come
    /// out as Failed, so a waiting game does not hang on a number without a mapping.
    /// </summary>
    [Theory]
    [InlineData(1, AssetDeliveryStatus.Pending)]
    [InlineData(2, AssetDeliveryStatus.Retrieving)]
    [InlineData(3, AssetDeliveryStatus.Loading)]
    [InlineData(4, AssetDeliveryStatus.Completed)]
    [InlineData(5, AssetDeliveryStatus.Failed)]
    [InlineData(6, AssetDeliveryStatus.Failed)]
    [InlineData(0, AssetDeliveryStatus.Failed)]
    [InlineData(7, AssetDeliveryStatus.Failed)]
    [InlineData(8, AssetDeliveryStatus.Failed)]
    public void PlatformStatusMapping(int platform, AssetDeliveryStatus expected) =>
        Assert.Equal(expected, AndroidAssetDeliveryRequest.MapStatus(platform));

    /// <summary>
    /// Both -7 and -100 are expected as InternalError, while 0 means that there was no error.
    /// </summary>
    [Theory]
    [InlineData(0, AssetDeliveryErrorCode.NoError)]
    [InlineData(-1, AssetDeliveryErrorCode.AppUnavailable)]
    [InlineData(-2, AssetDeliveryErrorCode.BundleUnavailable)]
    [InlineData(-6, AssetDeliveryErrorCode.NetworkError)]
    [InlineData(-7, AssetDeliveryErrorCode.InternalError)]
    [InlineData(-100, AssetDeliveryErrorCode.InternalError)]
    public void PlatformErrorMapping(int platform, AssetDeliveryErrorCode expected) =>
        Assert.Equal(expected, AndroidAssetDeliveryRequest.MapError(platform));

    [Fact]
    public void PackAlreadyOnTheDeviceIsCompletedWithoutADownload()
    {
        // The path is present before the service is made, which is how the platform shows a pack
        // as installed.
        m_Platform.Paths["forest"] = "/packs/forest";
        var service = NewService();

        // Answered as installed before anyone asks for a download, so the game shows ready at start.
        Assert.True(service.GetRequest("forest") is { IsReady: true, IsDone: true });
        // Sea has no path and no download, so asking for its request gives null and does not
        // create one.
        Assert.Null(service.GetRequest("sea"));
        var request = service.DownloadAssetPack("forest");
        Assert.Same(service.GetRequest("forest"), request);

        Assert.True(request.IsReady);
        Assert.Equal(1f, request.Progress);
        // Nothing was retrieved although DownloadAssetPack was called: the existing finished
        // request was returned instead.
        Assert.Empty(m_Platform.Retrieved);
        Assert.Equal(["forest"], service.RuntimeData.AssetPackNameToDownloadPath.Keys);
    }

    [Fact]
    public void RunningDownloadIsSharedAndAFailedOneIsReplaced()
    {
        var service = NewService();
        Assert.Null(service.GetRequest("sea"));

        var first = service.DownloadAssetPack("sea");
        Assert.Same(first, service.DownloadAssetPack("sea"));
        // Stays None until the platform's first report; starting the download does not set a
        // status by itself.
        Assert.Equal(AssetDeliveryStatus.None, first.Status);

        m_Platform.Report("sea", 2, 0.4f);
        Assert.Equal((AssetDeliveryStatus.Retrieving, 0.4f), (first.Status, first.Progress));

        // Status 5 maps to Failed and error -6 to NetworkError; a failed request also counts as
        // done.
        m_Platform.Report("sea", 5, 0.4f, -6);
        Assert.True(first.Failed && first.IsDone);
        Assert.Equal(AssetDeliveryErrorCode.NetworkError, first.Error);

        var second = service.DownloadAssetPack("sea");
        Assert.NotSame(first, second);
        Assert.Same(second, service.GetRequest("sea"));
        // Three download calls reached the platform twice: the second call shared the running
        // request, and the one after the failure started anew.
        Assert.Equal(["sea", "sea"], m_Platform.Retrieved);
    }

    [Fact]
    public void CompletionRecordsThePathAndBundleEntriesFollowIt()
    {
        var service = NewService();
        var entry = new AssetLocation("k", IsBundle: true, Bundle: "forest_art", InternalId: @"trees\oak.png");
        // Without a known pack path the location falls back to the Bundles folder, and the
        // backslash in the internal id is kept.
        Assert.Equal(Path.Combine("Bundles", "forest_art", @"trees\oak.png"), service.LocationTransformFunc(entry));

        service.DownloadAssetPack("forest");
        // Has to be set before the report, because Report calls the service back at once and
        // completion records the path.
        m_Platform.Paths["forest"] = "/packs/forest";
        m_Platform.Report("forest", 4, 1f);

        Assert.True(service.GetRequest("forest")!.IsReady);
        // Under a pack path the backslash becomes a slash: trees\oak.png turns into trees/oak.png.
        Assert.Equal(Path.Combine("/packs/forest", "forest_art", "trees/oak.png"), service.LocationTransformFunc(entry));
        Assert.Equal(
            Path.Combine("Bundles", "other", "x.png"),
            service.LocationTransformFunc(new AssetLocation("k", true, "other", "x.png")));
        // An entry that is not in a bundle passes through unchanged, without any folder in front.
        Assert.Equal("ui/x.png", service.LocationTransformFunc(new AssetLocation("k", false, string.Empty, "ui/x.png")));
    }

    [Fact]
    public void CancelGoesToThePlatformAndLeavesTheRequest()
    {
        var service = NewService();
        var request = service.DownloadAssetPack("sea");

        service.CancelDownload("sea");

        Assert.Equal(["sea"], m_Platform.Canceled);
        // Cancelling is only passed on. The fake sends no report in return, so the request keeps
        // the status it had.
        Assert.Equal(AssetDeliveryStatus.None, request.Status);
    }

    /// <summary>
    /// Every service shares the test's m_Platform, so paths and reports set on that field reach it.
    /// </summary>
    private AndroidAssetDeliveryService NewService() =>
        new(CustomAssetPackData.Parse(Manifest).BuildBundleMap(), m_Platform);
}
