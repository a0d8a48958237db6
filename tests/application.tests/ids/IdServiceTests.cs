/*
 * Checks how the id service picks, caches and stores its ids, how it digests text with MD5, and
 * how the job registers it. Tests that touch preferences start a headless host first and only then
 * build the service. Two delegates stand for the device id and the advertising id, so a test can
 * count reads, change the answer or throw. A second service built in the same host has an empty
 * cache and so shows what was really stored.
 */
using System.Text.RegularExpressions;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Platform;
using Quillmar.Framework.Ids;
using Quillmar.Game.Tests;

namespace Quillmar.Framework.Ids.Tests;

// Each test starts its own host: a host takes over the synchronisation context of the thread that starts it.
[Collection(nameof(HeadlessApp))]
public sealed partial class IdServiceTests
{
    /// <summary>
    /// Starts at 0 for each test, because xUnit creates a new instance of the class every time.
    /// </summary>
    private int m_DeviceReads;

    [Fact]
    public void FirstReadStoresTheDeviceIdAndLaterReadsUseTheCache()
    {
        using var host = HeadlessHost.Start();
        var service = new IdService(() => { m_DeviceReads++; return "device-1"; }, () => null);

        Assert.Equal("device-1", service.QuilId);
        Assert.Equal("device-1", Preferences.GetString(IdService.QuilIdPrefName));

        // Written past the service, so a service that read preferences again would return this
        // text and fail the next assertion.
        Preferences.SetString(IdService.QuilIdPrefName, "changed behind its back");
        Assert.Equal("device-1", service.QuilId);
        Assert.Equal(1, m_DeviceReads);
    }

    [Fact]
    public void StoredIdWinsOverTheDeviceId()
    {
        using var host = HeadlessHost.Start();
        // The key is spelled out, so renaming it in the service breaks this test; ids stored by
        // earlier runs would no longer be found under a new name.
        Preferences.SetString("an_qid_raDazE", "from-last-run");
        var service = new IdService(() => "device-2", () => null);

        Assert.Equal("from-last-run", service.QuilId);
    }

    [Fact]
    public void EmptyDeviceIdGivesAGeneratedIdThatIsKept()
    {
        using var host = HeadlessHost.Start();
        var service = new IdService(() => string.Empty, () => null);

        var id = service.QuilId;

        Assert.Matches(GuidText(), id);
        Assert.Equal(id, Preferences.GetString(IdService.QuilIdPrefName));
        // A new service has nothing cached and would generate a different id, so equality proves
        // that the first one was stored.
        Assert.Equal(id, new IdService(() => string.Empty, () => null).QuilId);
    }

    [Fact]
    public void ChangeEventOnlyWhenAKnownIdIsReplaced()
    {
        using var host = HeadlessHost.Start();
        var service = new IdService(() => "device", () => null);
        var changes = new List<(string Old, string New)>();
        service.QuilIdChangedEvent += (o, n) => changes.Add((o, n));

        service.QuilId = "first";
        service.QuilId = "second";
        service.QuilId = "second";

        // Setting "first" raises nothing, as no id was known yet and the device id isn't read to
        // fill the gap. Setting "second" again does raise the event: old and new aren't compared.
        Assert.Equal([("first", "second"), ("second", "second")], changes);
        Assert.Equal("second", Preferences.GetString(IdService.QuilIdPrefName));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("00000000-0000-0000-0000-000000000000")]
    [InlineData("throw")]
    public void UnusableAdvertisingIdGivesOneGeneratedIdFromThenOn(string? deviceAnswer)
    {
        using var host = HeadlessHost.Start();
        // The lambda captures this variable, so assigning it later changes what the same service
        // gets from its delegate. The text "throw" makes the delegate fail instead of answering.
        var answer = deviceAnswer;
        var service = new IdService(
            () => "device",
            () => answer == "throw" ? throw new InvalidOperationException("no service") : answer);

        var generated = service.GetAdvertisingIdentifier();
        // A usable answer comes too late: once generated, the stored id wins.
        answer = "real-advertising-id";

        Assert.Matches(GuidText(), generated);
        Assert.Equal(generated, Preferences.GetString("_advIdGen_raDazE"));
        Assert.Equal(generated, service.GetAdvertisingIdentifier());
    }

    [Fact]
    public void UsableAdvertisingIdIsAskedEachTimeAndNotStored()
    {
        using var host = HeadlessHost.Start();
        var reads = 0;
        // Each call raises the counter, so "ad-2" on the second read shows that the value isn't
        // cached.
        var service = new IdService(() => "device", () => $"ad-{++reads}");

        Assert.Equal("ad-1", service.GetAdvertisingIdentifier());
        Assert.Equal("ad-2", service.GetAdvertisingIdentifier());
        Assert.False(Preferences.HasKey(IdService.AdvertisingIdGeneratedPrefName));
    }

    [Fact]
    public void DesktopServiceUsesTheEngineDeviceIdAndAGeneratedAdvertisingId()
    {
        using var host = HeadlessHost.Start();
        var service = new IdService();

        Assert.Equal(Platform.DeviceId, service.QuilId);
        Assert.Matches(GuidText(), service.GetAdvertisingIdentifier());
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void Md5IsLowerCaseHex(string text, string expected) => Assert.Equal(expected, IdService.GetMd5(text));

    [Fact]
    public void Md5WithSecretDigestsSecretReversedTextTextReversedSecret()
    {
        Assert.Equal(IdService.GetMd5(string.Empty), IdService.GetMd5WithSecret(string.Empty, string.Empty));
        // The second argument is the secret. With text "ab" and secret "xy" the digested input is
        // "yx" + "ab" + "ba" + "xy".
        Assert.Equal(IdService.GetMd5("yxabba" + "xy"), IdService.GetMd5WithSecret("ab", "xy"));
    }

    [Fact]
    public async Task IdJobRegistersTheService()
    {
        using var host = HeadlessHost.Start();
        var manager = new Quillmar.Framework.Services.DependencyManager<object, object>(new object(), true, false);
        await new InitialiseIdJob(manager).Execute(false);

        // The service is looked up by its interface, the type it must be registered under, while
        // IsType demands exactly IdService.
        Assert.IsType<IdService>(((Quillmar.Framework.Core.ILocator<object>)manager).Get(typeof(IIdService)));
    }

    /// <summary>
    /// Anchored at both ends and lower case only, so upper-case digits, braces or a missing hyphen
    /// fail the match.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex GuidText();
}
