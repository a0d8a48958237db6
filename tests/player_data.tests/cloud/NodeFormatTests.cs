/*
 * Pins the text formats of the cloud profile: digests, base64 save texts, Unix times, the JSON
 * that is written and how each child of a node is read back. Most expected values are literals, so
 * a change in encoding, key name or key order shows up here before it meets stored data. The Node
 * helper wraps one child as a snapshot for the field classes, and FixedIds supplies known ids to
 * the profile service. The newer field classes and the legacy record treat odd values differently,
 * and both behaviours are held.
 */
using System.Text;
using Newtonsoft.Json.Linq;
using Quillmar.Framework.Firebase;
using Quillmar.Framework.Firebase.Clients;
using Quillmar.Framework.Ids;
using Quillmar.Framework.SignIn;

namespace Quillmar.Framework.Firebase.Tests;

/// <summary>The profile node's names, encodings and field parsing, and the legacy record.</summary>
public sealed class NodeFormatTests
{
    [Fact]
    public void The_digest_of_abc_without_salt_is_the_md5_of_abccba()
    {
        Assert.Equal("3f469e9eed880b7436cff29a3c11325b", FirebaseUtils.GetMd5("abc", string.Empty));
        // Equal input must give an equal digest, and the case of the text counts, so "Player" and
        // "player" lead to different ids.
        Assert.Equal(FirebaseUtils.GetMd5("Player", "salt-of-16-chars"), FirebaseUtils.GetMd5("Player", "salt-of-16-chars"));
        Assert.NotEqual(FirebaseUtils.GetMd5("Player", "salt-of-16-chars"), FirebaseUtils.GetMd5("player", "salt-of-16-chars"));
        Assert.Matches("^[0-9a-f]{32}$", FirebaseUtils.GetMd5("Player", "salt-of-16-chars"));
        Assert.Throws<ArgumentNullException>(() => FirebaseUtils.GetMd5(null!, string.Empty));
    }

    /// <summary>
    /// The "é" takes two bytes in UTF-8, so "café" is five bytes and its base64 ends in one "=".
    /// The ASCII comparison runs only for the first row, where both encodings yield the same bytes.
    /// </summary>
    [Theory]
    [InlineData("plain ascii\n", "cGxhaW4gYXNjaWkK")]
    [InlineData("café", "Y2Fmw6k=")]
    public void Save_texts_go_as_utf8_base64_and_ascii_reads_as_the_earlier_ascii_encoding(string text, string encoded)
    {
        Assert.Equal(encoded, FirebaseUtils.Encode(text));
        Assert.Equal(text, FirebaseUtils.Decode(encoded));
        if (text.All(char.IsAscii))
        {
            Assert.Equal(Convert.ToBase64String(Encoding.ASCII.GetBytes(text)), encoded);
        }
    }

    [Fact]
    public void Unix_seconds_start_at_1970_and_come_back_as_local_time()
    {
        Assert.Equal(0, FirebaseUtils.GetUnixTime(DateTime.UnixEpoch));
        // Expected values go through ToLocalTime, so the test passes in any time zone.
        Assert.Equal(DateTime.UnixEpoch.ToLocalTime(), FirebaseUtils.UnixTimeStampToDateTime(0));
        // The fraction is cut off, not rounded: 90.9 seconds give 90.
        Assert.Equal(90, FirebaseUtils.GetUnixTime(DateTime.UnixEpoch.AddSeconds(90.9)));
    }

    [Fact]
    public void The_json_builder_writes_the_clear_marker_and_skips_empty_texts()
    {
        Assert.Equal("{\"id\":\"ab\",\"clr\":\"1\"}", new JsonBuilder().AddString("id", "ab").AddString("clr", "1").GetString());
        Assert.Equal("{\"c\":-3}", new JsonBuilder().AddString("id", string.Empty).AddNumber("c", -3).GetString());
        Assert.Equal("{}", new JsonBuilder().AddNode("n", null).GetString());
        // GetString changes the builder, as each call appends a closing brace to the same text.
        // Take the result once and keep it.
        var twice = new JsonBuilder().AddNumber("v", 2);
        twice.GetString();
        Assert.Equal("{\"v\":2}}", twice.GetString());
    }

    /// <summary>
    /// Halves round to the even neighbour, so 2.5 gives 2 but 3.5 gives 4. The null row means the
    /// child is absent, which reads as 0 with Exists false; that flag tells it apart from a stored
    /// zero.
    /// </summary>
    [Theory]
    [InlineData("2", 2)]
    [InlineData("2.5", 2)]
    [InlineData("3.5", 4)]
    [InlineData("\"3\"", 3)]
    [InlineData("true", 1)]
    [InlineData(null, 0)]
    public void The_layout_version_reads_from_any_number_text_or_flag(string? json, int version)
    {
        var field = new ProfileVersion(Node("v", json));
        Assert.Equal((version, json is not null), (field.Value, field.Exists));
    }

    /// <summary>
    /// The counter is stricter than the version: the quoted "12" and 1.5 fail for "c", though "v"
    /// accepts "3" and 2.5. The version 10000000000 fails because it does not fit an int, and "d"
    /// must be a JSON string holding valid base64.
    /// </summary>
    [Theory]
    [InlineData("v", "\"three\"")]
    [InlineData("v", "{\"a\":1}")]
    [InlineData("v", "10000000000")]
    [InlineData("c", "\"12\"")]
    [InlineData("c", "1.5")]
    [InlineData("d", "\"@not base64@\"")]
    [InlineData("d", "12")]
    public void A_child_of_the_wrong_kind_fails_the_read(string key, string json)
    {
        // Built outside the recorded lambda, so a mistake in the row's JSON surfaces as itself and
        // is not taken for the expected failure.
        var node = Node(key, json);
        var error = Record.Exception(() => _ = key switch
        {
            "v" => (object)new ProfileVersion(node),
            "c" => new ProfileDataCounter(node),
            _ => new ProfileDataAggregate(node),
        });
        // Record.Exception returns null when nothing was thrown, and the message then reads "no
        // failure".
        Assert.True(error is FormatException or OverflowException, error?.GetType().Name ?? "no failure");
    }

    [Fact]
    public void A_time_that_is_no_whole_number_reads_as_now_and_a_missing_text_stays_none()
    {
        // The value is taken from the clock during the read, so the check allows a minute either
        // way.
        Assert.InRange(new LastUpdatedTime(Node("t", "\"soon\"")).Value, DateTime.Now.AddMinutes(-1), DateTime.Now.AddMinutes(1));
        Assert.Equal(DateTime.UnixEpoch.AddSeconds(60).ToLocalTime(), new LastUpdatedTime(Node("t", "60")).Value);
        var text = new ProfileDataAggregate(Node("d", null));
        Assert.Equal((null, false), (text.Value, text.Exists));
        Assert.Null(new ProfileDataAggregate(string.Empty).GetRawValue());
        Assert.Equal(4, new SignInIdType(SignInServiceType.GooglePlayServices).GetRawValue());
    }

    [Fact]
    public void Metadata_holds_one_field_per_class_in_the_order_added()
    {
        var metadata = new FirebaseProfileMetadata();
        metadata.AddFlag(new ProfileVersion(2));
        metadata.AddFlag(new QuilId("q"));

        // The class is the key, not the value, so a second ProfileVersion is refused even with
        // another number. The next check shows that the refused field left the list as it was.
        Assert.Throws<ArgumentException>(() => metadata.AddFlag(new ProfileVersion(3)));
        Assert.Equal(["v", "qid"], metadata.MetaData.Select(f => f.Key));
        Assert.True(metadata.TryGetProfileData<QuilId>(out var quil));
        Assert.Equal("q", quil!.Value);
        Assert.False(metadata.TryGetProfileData<ProfileDataCounter>(out var none));
        Assert.Null(none);
    }

    [Fact]
    public void The_legacy_record_keeps_its_key_order_and_leaves_out_empty_ids_and_no_sign_in()
    {
        var profile = new FirebaseProfile("user", "abc123", string.Empty, SignInServiceType.None);

        var record = JObject.Parse(FirebaseDatabaseService_Old.BuildRecord(profile, "save é", 5));

        // JObject keeps properties in document order, so this compares the written order as well
        // as the names. In the full record "qid" follows "id" and "sn" follows "t".
        Assert.Equal(["c", "id", "d", "t", "v"], record.Properties().Select(p => p.Name));
        Assert.Equal("save é", FirebaseUtils.Decode((string)record["d"]!));
        var signed = JObject.Parse(FirebaseDatabaseService_Old.BuildRecord(new FirebaseProfile("u", "abc", "q", SignInServiceType.GooglePlayServices), "x", 1));
        Assert.Equal(["c", "id", "qid", "d", "t", "sn", "v"], signed.Properties().Select(p => p.Name));
    }

    /// <summary>
    /// The sign-in flag is true for 4 and for true, false for 0. Counters 1.5 and "7" become 0 here
    /// instead of failing. No row has a version, yet each record reports 2.
    /// </summary>
    [Theory]
    [InlineData("{\"c\":4,\"sn\":4,\"d\":\"eA==\"}", 4L, true, "x")]
    [InlineData("{\"c\":1.5,\"sn\":0}", 0L, false, null)]
    [InlineData("{\"c\":\"7\",\"sn\":true}", 0L, true, null)]
    public void A_legacy_record_reads_numeric_sign_in_above_zero_as_true_and_odd_counters_as_zero(string json, long counter, bool signIn, string? data)
    {
        var record = FirebaseUserData.FromRecord(json)!;
        Assert.Equal((counter, signIn, data, 2L), (record.Counter, record.SignIn, record.Data, record.Version));
    }

    /// <summary>
    /// Bad base64 discards the whole record, although its counter is valid.
    /// </summary>
    [Fact]
    public void A_legacy_record_whose_text_is_no_base64_reads_as_none() =>
        Assert.Null(FirebaseUserData.FromRecord("{\"c\":1,\"d\":\"%%%\"}"));

    [Fact]
    public void Profiles_come_from_the_device_id_or_the_sign_in_and_a_change_is_told_once()
    {
        var ids = new FixedIds();
        var service = new FirebaseProfileService(null, "salt-of-16-chars");

        service.SetupWithQuilID(ids);
        Assert.Equal(("quil", "quil", SignInServiceType.Default), (service.ActiveProfile!.UserId, service.ActiveProfile.QuilId, service.ActiveProfile.AuthenticationType));
        Assert.Equal(FirebaseUtils.GetMd5("quil", "salt-of-16-chars"), service.ActiveProfile.ProfileDataId);

        _ = service.SetupWithSignIn(new SignInResult(SignInServiceType.GooglePlayServices, "player", "code"), ids);
        Assert.Equal((CloudCredential.GooglePlayGamesProvider, "code"), (service.Credential!.Provider, service.Credential.Token));
        Assert.Equal("quil", service.ActiveProfile.QuilId);
        // Going back to the device id must not drop the credential gained by signing in.
        service.SetupWithQuilID(ids);
        Assert.True(service.HasCredential);

        var told = new List<(string? Old, string New)>();
        // Subscribed after the setup calls, so the list holds just the one change from "quil" to
        // "fb".
        service.OnProfileChange += (o, n) => told.Add((o?.UserId, n.UserId));
        service.ChangeProfile(new SignInResult(SignInServiceType.Facebook, "fb", "token"));
        Assert.Equal([("quil", "fb")], told);
        Assert.Equal(CloudCredential.FacebookProvider, service.Credential.Provider);
        // Keeps the token out of anything that prints the credential. The comparison is
        // case-sensitive, so a label spelled "Token" would pass.
        Assert.DoesNotContain("token", service.Credential.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Remote_values_read_as_numbers_or_zero()
    {
        Assert.Equal(2, new ConfigValue("2", ValueSource.RemoteValue).LongValue);
        Assert.Equal(3, new ConfigValue("3.0", ValueSource.RemoteValue).LongValue);
        Assert.Equal(0, new ConfigValue("many", ValueSource.RemoteValue).LongValue);
        Assert.Equal(string.Empty, new ConfigValue(null, ValueSource.StaticValue).StringValue);
    }

    /// <summary>
    /// A null childJson builds a node without the child; otherwise the text is parsed as JSON, so a
    /// string value needs its own quotes in the row.
    /// </summary>
    private static DataSnapshot Node(string key, string? childJson) =>
        new("node", childJson is null ? new JObject() : new JObject { [key] = DataSnapshot.Parse(childJson) });

    private sealed class FixedIds : IIdService
    {
        public string QuilId { get; set; } = "quil";

        /// <summary>
        /// Accepts subscribers and drops them, since the ids here never announce a change.
        /// </summary>
        public event Action<string, string>? QuilIdChangedEvent
        {
            add { }
            remove { }
        }

        public string GenerateGuid() => Guid.NewGuid().ToString();

        public string GetDeviceId() => "device";

        public string GetAdvertisingIdentifier() => "adv";
    }
}
