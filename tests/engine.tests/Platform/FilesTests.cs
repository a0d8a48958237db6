/*
 * Exercises the Files helpers on a real disk folder: text encoding, size caps, listing and
 * deleting, and above all the background writes, which are queued per file and run in call order.
 * Failures of those writes reach the log, a handler or the returned task, depending on the method
 * called. The last tests cover where AppPaths places user data and assets. PlatformSandbox
 * supplies the folders and records log messages, one instance per test case.
 */
using System.Text;
using Quillmar.Engine.Platform;

namespace Quillmar.Engine.Tests.Platform;

[Collection("Engine")]
public sealed class FilesTests : IDisposable
{
    private readonly PlatformSandbox m_Sandbox = new();

    public void Dispose() => m_Sandbox.Dispose();

    private string PathOf(string name) => Path.Combine(m_Sandbox.Root, name);

    /// <summary>
    /// The parent folders do not exist beforehand, so the write has to create them. The single file
    /// in the folder shows that no temporary file is left behind.
    /// </summary>
    [Fact]
    public void Text_is_written_as_utf8_without_a_byte_order_mark_into_new_folders()
    {
        var path = PathOf("deep/folder/file.txt");

        Files.WriteAllText(path, "héllo");

        Assert.Equal(new UTF8Encoding(false).GetBytes("héllo"), File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    /// <summary>
    /// The cap is inclusive: a file of exactly maxBytes is read, and one byte less is refused. Size
    /// 0 skips the second check because its cap would be -1. Seeding Random with the size gives the
    /// same bytes on every run.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(81_920)]
    [InlineData(300_001)]
    public void A_file_reads_back_whole_at_any_size_and_one_byte_over_the_cap_is_refused(int size)
    {
        var path = PathOf($"size-{size}.bin");
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);

        Assert.Equal(bytes, Files.ReadAllBytes(path, maxBytes: size));
        if (size > 0)
        {
            Assert.Throws<IOException>(() => Files.ReadAllBytes(path, maxBytes: size - 1));
        }
    }

    public static TheoryData<string> Encodings => new() { "utf-8", "utf-16", "utf-16BE", "utf-32" };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Reading_honours_a_byte_order_mark(string encodingName)
    {
        var path = PathOf("bom.txt");
        var encoding = Encoding.GetEncoding(encodingName);
        // The bytes are put together by hand, mark first, so the test does not depend on how Files
        // writes. The accented letters and the tick would come out wrong under a wrongly chosen
        // encoding.
        File.WriteAllBytes(path, [.. encoding.GetPreamble(), .. encoding.GetBytes("Grüße ✓")]);

        Assert.Equal("Grüße ✓", Files.ReadAllText(path));
    }

    /// <summary>
    /// The writes are started without waiting for one another. If they could overtake, some byte
    /// other than the last one, 19, might be left in the file.
    /// </summary>
    [Fact]
    public async Task Background_writes_to_one_file_land_in_call_order()
    {
        var path = PathOf("save.bin");
        var writes = Enumerable.Range(0, 20).Select(i => Files.WriteAllBytesInBackground(path, [(byte)i])).ToArray();

        await Task.WhenAll(writes);

        Assert.Equal([19], File.ReadAllBytes(path));
    }

    /// <summary>
    /// A folder already sits at the path, so the write is bound to fail. The plain await is part of
    /// the check: a faulted task would throw here.
    /// </summary>
    [Fact]
    public async Task A_failed_background_write_is_logged_and_does_not_fault()
    {
        var folder = PathOf("taken");
        Directory.CreateDirectory(folder);

        await Files.WriteAllBytesInBackground(folder, [1]);

        Assert.True(m_Sandbox.Logged(LogLevel.Error, "taken"));
    }

    // The form with an outcome queues behind the other background writes of the file and reports its own failure
    // instead of logging it, while the write queued after it still lands.
    [Fact]
    public async Task A_background_write_with_an_outcome_faults_with_its_failure_in_call_order_and_the_next_write_lands()
    {
        var path = PathOf("page.png");
        var writes = new List<Task> { Files.WriteAllBytesInBackground(path, [1]) };
        var kept = Files.WriteAllBytesInBackgroundAsync(path, [2], keepBackup: true);
        // Stopping after Flushed comes before the renames, so the file still holds 2 when the last
        // write begins. That is why the backup ends as 2 and 3 appears nowhere.
        var failed = Files.WriteInBackgroundAsync(path, [3], keepBackup: true, AtomicWriteStep.Flushed);
        var last = Files.WriteAllBytesInBackgroundAsync(path, [4], keepBackup: true);

        await Task.WhenAll(writes);
        await kept;
        var error = await Assert.ThrowsAsync<IOException>(() => failed);
        await last;

        Assert.Contains("Flushed", error.Message, StringComparison.Ordinal);
        Assert.Equal([4], File.ReadAllBytes(path));
        Assert.Equal([2], File.ReadAllBytes(Files.BackupPathOf(path)));
        Assert.False(m_Sandbox.Logged(LogLevel.Error, "page.png"));
        var folder = PathOf("a-folder");
        Directory.CreateDirectory(folder);
        // This is a failure from the file system itself instead of a chosen stop. Any exception
        // type is accepted, since the point is that the task faults.
        await Assert.ThrowsAnyAsync<Exception>(() => Files.WriteAllBytesInBackgroundAsync(folder, [1], keepBackup: false));
    }

    [Fact]
    public async Task Background_appends_add_lines_after_a_whole_write_in_call_order()
    {
        var path = PathOf("lines/log.jsonl");
        // The task is dropped on purpose: the appends wait behind it in the same file's queue, so
        // once they are done the whole write is done as well.
        _ = Files.WriteAllBytesInBackground(path, Encoding.UTF8.GetBytes("start\n"));
        var appends = Enumerable.Range(0, 50).Select(i => Files.AppendAllTextInBackground(path, $"line {i} é\n")).ToArray();

        await Task.WhenAll(appends);

        Assert.Equal(["start", .. Enumerable.Range(0, 50).Select(i => $"line {i} é")], File.ReadAllLines(path, new UTF8Encoding(false)));
    }

    /// <summary>
    /// With a handler given, the exception goes there and the task still completes normally, so the
    /// await does not throw.
    /// </summary>
    [Fact]
    public async Task A_failed_background_append_goes_to_its_failure_handler_instead_of_the_log()
    {
        var folder = PathOf("taken-too");
        Directory.CreateDirectory(folder);
        Exception? failure = null;

        await Files.AppendAllTextInBackground(folder, "x", ex => failure = ex);

        Assert.IsType<UnauthorizedAccessException>(failure);
        Assert.False(m_Sandbox.Logged(LogLevel.Error, "taken-too"));
    }

    [Fact]
    public async Task Bytes_passed_to_a_background_write_are_copied_at_the_call()
    {
        var path = PathOf("copy.bin");
        var bytes = new byte[] { 1, 2 };

        var write = Files.WriteAllBytesInBackground(path, bytes);
        // The array is changed while the write may still be pending. Reading back 1 shows that the
        // caller may reuse its buffer as soon as the call returns.
        bytes[0] = 9;
        await write;

        Assert.Equal([1, 2], await Files.ReadAllBytesAsync(path));
    }

    [Fact]
    public void Folders_list_create_and_delete()
    {
        var folder = PathOf("box");
        Files.CreateFolder(Path.Combine(folder, "inner"));
        Files.WriteAllText(Path.Combine(folder, "b.txt"), "b");
        Files.WriteAllText(Path.Combine(folder, "a.txt"), "a");
        Files.WriteAllText(Path.Combine(folder, "inner", "c.txt"), "c");

        // The listing is sorted by name although b was written first, and it leaves out the inner
        // folder and what lies in it. A missing folder gives an empty list, not an error.
        Assert.Equal([Path.Combine(folder, "a.txt"), Path.Combine(folder, "b.txt")], Files.List(folder));
        Assert.Empty(Files.List(PathOf("nowhere")));

        Files.Delete(Path.Combine(folder, "a.txt"));
        Assert.False(Files.Exists(Path.Combine(folder, "a.txt")));
        // b.txt and the inner folder are still there, so a delete that is not recursive has to
        // refuse.
        Assert.Throws<IOException>(() => Files.DeleteFolder(folder, recursive: false));
        Files.DeleteFolder(folder, recursive: true);
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void Paths_default_under_the_configured_user_data()
    {
        Assert.Equal(m_Sandbox.UserData, AppPaths.UserData);
        Assert.Equal(Path.Combine(m_Sandbox.UserData, "persistent"), AppPaths.PersistentData);
        Assert.True(Directory.Exists(AppPaths.PersistentData));
        Assert.Equal(Path.Combine(m_Sandbox.AssetsFolder, "StreamingAssets"), AppPaths.StreamingAssets);
    }

    /// <summary>
    /// Configuring with user data alone leaves the assets folder to be searched for. The check
    /// accepts either the solution file beside that folder or the folder itself.
    /// </summary>
    [Fact]
    public void Without_configuration_the_assets_are_found_from_the_repository()
    {
        AppPaths.Configure(m_Sandbox.UserData);

        Assert.Equal("assets", Path.GetFileName(AppPaths.Assets));
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(AppPaths.Assets)!, "Hub.sln")) || Directory.Exists(AppPaths.Assets));
    }
}
