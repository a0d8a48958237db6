/*
 * Builds malformed or oversized asset packs on disk and has LocalAssetPackStore install them,
 * expecting a failed status and no files left. MakePack writes each pack into the store folder,
 * either as a folder or as a zip whose bytes are then patched, and the theory steps the host until
 * the install reports its end. Two further tests cover where the store folder may lie. Each test
 * works under its own temporary root, which Dispose removes.
 */
using System.IO.Compression;
using System.Text;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Serialization;
using Quillmar.Framework.AssetDelivery;
using Quillmar.Settings;
using Quillmar.Tests.Shared;

namespace Quillmar.Platform.AssetDelivery.Tests;

/// <summary>
/// Hostile packs made by the test (zip bombs, lying headers, links, pipes): every install ends as failed, leaves no
/// partial folder and installs nothing.
/// </summary>
[Collection(nameof(PackStore))]
public sealed class HostilePackTests : IDisposable
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), $"hostile-packs-{Guid.NewGuid():N}");
    private readonly HeadlessHost m_Host = HeadlessHost.Start();

    /// <summary>
    /// Creates the root along with the store folder, so MakePack can write straight away.
    /// </summary>
    public HostilePackTests() => Directory.CreateDirectory(Store);

    private string Store => Path.Combine(m_Root, "store");

    private string Installed => Path.Combine(m_Root, "installed");

    public void Dispose()
    {
        m_Host.Dispose();
        Directory.Delete(m_Root, recursive: true);
    }

    /// <summary>
    /// The names are also keys: MakePack chooses the pack by them, and the size cap test its limit.
    /// A name added here without a case there would get an ordinary 26-byte archive, which has
    /// nothing wrong with it.
    /// </summary>
    public static TheoryData<string> HostilePacks => new()
    {
        "zip bomb",
        "over the size cap",
        "entry inflating to more than its header says",
        "entry with a wrong checksum",
        "encrypted entry",
        "duplicate entry name",
        "NUL byte in an entry name",
        "entry outside the pack",
        "folder pack with a link",
        "folder pack with a named pipe",
        "archive that is a named pipe",
    };

    [Theory]
    [MemberData(nameof(HostilePacks))]
    public void A_hostile_pack_fails_its_install_and_leaves_nothing_behind(string name)
    {
        MakePack(name);
        // The cap test sets 1000 bytes against an entry of 2000 stored bytes. The others get 2
        // GiB, written with 2L because the product does not fit an int.
        var store = new LocalAssetPackStore(new LocalAssetPackStoreOptions
        {
            StoreDirectory = Store,
            InstallDirectory = Installed,
            MaxPackBytes = name == "over the size cap" ? 1000 : 2L * 1024 * 1024 * 1024,
        });
        var reports = new List<AssetPackInfo>();

        store.RetrieveAssetPack("pack", reports.Add);
        // Also stops on Completed, so a pack that installs after all fails at the status check
        // below and not by running out of time. The count guards the index while no report has
        // come.
        m_Host.StepUntil(() => reports.Count > 0 && reports[^1].Status is AssetPackPlatformStatus.Failed or AssetPackPlatformStatus.Completed, 10);

        Assert.Equal(AssetPackPlatformStatus.Failed, reports[^1].Status);
        Assert.Equal(string.Empty, store.GetAssetPackPath("pack"));
        Assert.False(Directory.Exists(Path.Combine(Installed, "pack.partial")), "the partial folder is removed");
        Assert.False(Directory.Exists(Path.Combine(Installed, "pack")));
        // From a pack's folder inside the installed folder, the entry's two steps up lead to the
        // root, so an escaped file would land here.
        Assert.False(File.Exists(Path.Combine(m_Root, "evil.txt")));
    }

    [Fact]
    public void The_store_folder_must_lie_inside_the_user_data_folder()
    {
        // The outside folder is meant to log an error, which the last assertion counts, so the
        // host has to allow it.
        m_Host.AllowErrors();
        var outside = DataAsset.Create<AssetPackSettingsCollection>();
        outside.LocalStoreDirectory = m_Root;
        var inside = DataAsset.Create<AssetPackSettingsCollection>();
        inside.LocalStoreDirectory = "packs/here";

        // A refused folder falls back to the default one, while a relative path is resolved below
        // the user data folder.
        Assert.Equal(Path.Combine(AppPaths.UserData, LocalAssetPackStore.DefaultStoreFolder), StoreFolderOf(outside));
        Assert.Equal(Path.Combine(AppPaths.UserData, "packs", "here"), StoreFolderOf(inside));
        Assert.Single(m_Host.Errors, e => e.Message.Contains("must lie inside the user data folder", StringComparison.Ordinal));
    }

    [Fact]
    public void An_override_cannot_move_the_store_folder_but_still_sets_other_fields()
    {
        var settings = DataAsset.Create<AssetPackSettingsCollection>();
        settings.SetGuid(Guid.NewGuid());

        // The override is refused field by field: the folder keeps its value and logs a warning,
        // and FailDownloads from the same text is still applied.
        new SettingJsonOverride(typeof(AssetPackSettingsCollection), """{"LocalStoreDirectory":"/etc","FailDownloads":true}""").Override(settings);

        Assert.Equal("AssetPackStore", settings.LocalStoreDirectory);
        Assert.True(settings.FailDownloads);
        Assert.Contains(m_Host.LogEntries, e => e.Level == Engine.LogLevel.Warning && e.Message.Contains("AssetPackSettingsCollection.LocalStoreDirectory is refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads the resolved folder through the private field m_Options, so renaming that field breaks
    /// this helper at run time and not at compile time.
    /// </summary>
    private static string StoreFolderOf(AssetPackSettingsCollection settings)
    {
        var options = typeof(LocalAssetPackStore).GetField("m_Options", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        return ((LocalAssetPackStoreOptions)options.GetValue(LocalAssetPackStore.FromSettings(settings))!).StoreDirectory;
    }

    /// <summary>
    /// Leaves exactly one form of the pack in the store, a folder or pack.zip. The folder cases
    /// return early; the others delete the folder first.
    /// </summary>
    private void MakePack(string name)
    {
        var zip = Path.Combine(Store, "pack.zip");
        var folder = Directory.CreateDirectory(Path.Combine(Store, "pack")).FullName;
        // Lies outside the store and serves as the target of the link case.
        File.WriteAllText(Path.Combine(m_Root, "secret.txt"), "not for packs");
        switch (name)
        {
            case "folder pack with a link":
                File.WriteAllText(Path.Combine(folder, "a.json"), "{}");
                File.CreateSymbolicLink(Path.Combine(folder, "b.json"), Path.Combine(m_Root, "secret.txt"));
                return;
            case "folder pack with a named pipe":
                File.WriteAllText(Path.Combine(folder, "a.json"), "{}");
                HostileFiles.MakePipe(Path.Combine(folder, "b.json"));
                return;
            case "archive that is a named pipe":
                Directory.Delete(folder);
                HostileFiles.MakePipe(zip);
                return;
        }

        Directory.Delete(folder);
        // The bomb is 8 MiB of zeros, which deflates to a small fraction of that. The default
        // entry holds the 26 letters that the patching below relies on.
        var entries = name switch
        {
            "zip bomb" => new[] { ("bomb.bin", new byte[8 * 1024 * 1024]) },
            "over the size cap" => [("big.bin", Encoding.ASCII.GetBytes(new string('x', 2000)))],
            "duplicate entry name" => [("a.json", "{}"u8.ToArray()), ("a.json", "[]"u8.ToArray())],
            "NUL byte in an entry name" => [("a\0b.json", "{}"u8.ToArray())],
            "entry outside the pack" => [("../../evil.txt", "evil"u8.ToArray())],
            _ => [("data.bin", Encoding.ASCII.GetBytes("ABCDEFGHIJKLMNOPQRSTUVWXYZ"))],
        };
        // The block ends before the file is read back because the central directory is written
        // when the archive is disposed.
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            foreach (var (entryName, bytes) in entries)
            {
                // Only the bomb is compressed. Stored entries keep their bytes readable in the
                // file, so the letters can be found and changed in place.
                using var stream = archive.CreateEntry(entryName, name == "zip bomb" ? CompressionLevel.Optimal : CompressionLevel.NoCompression).Open();
                stream.Write(bytes);
            }
        }

        var raw = File.ReadAllBytes(zip);
        switch (name)
        {
            case "entry inflating to more than its header says":
                // Both headers claim 10 bytes for the stored 26.
                PatchEveryHeader(raw, (header, sizeAt) => BitConverter.TryWriteBytes(raw.AsSpan(header + sizeAt), 10));
                break;
            case "entry with a wrong checksum":
                // Flips one bit of the first letter, turning A (0x41) into a (0x61), while the
                // headers keep the checksum of the old content.
                raw[raw.AsSpan().IndexOf("ABCDEF"u8)] ^= 0x20;
                break;
            case "encrypted entry":
                // Sets bit 0 of the flags, which marks an entry as encrypted; the data itself
                // stays plain. The flags lie at offset 6 in a local header (third byte 0x03) and
                // at 8 in a central one.
                PatchEveryHeader(raw, (header, _) => raw[header + (raw[header + 1] == 0x4B && raw[header + 2] == 0x03 ? 6 : 8)] |= 1);
                break;
        }

        File.WriteAllBytes(zip, raw);
    }

    // Calls back with the offset of each local and central header and where its uncompressed size lies in it.
    private static void PatchEveryHeader(byte[] zip, Action<int, int> patch)
    {
        // Searches every offset for the two signatures and does not parse the archive, which works
        // because the entry's letters cannot form one. The bound keeps the read of i + 3 inside
        // the array.
        for (var i = 0; i + 4 <= zip.Length; i++)
        {
            if (zip[i] == 0x50 && zip[i + 1] == 0x4B && zip[i + 2] == 0x03 && zip[i + 3] == 0x04)
            {
                patch(i, 22);
            }
            else if (zip[i] == 0x50 && zip[i + 1] == 0x4B && zip[i + 2] == 0x01 && zip[i + 3] == 0x02)
            {
                patch(i, 24);
            }
        }
    }
}
