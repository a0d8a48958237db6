/*
 * Runs the painting service against page files in a ServiceFixture and checks what it caches,
 * lists and writes. A test usually puts files or records in place, calls Start, then awaits loads
 * and saves while the fixture's host advances the frames. The fixture's Files object counts reads
 * and writes and can delay, hold or fail them. SavePainting finishes before the page is on disk,
 * so tests wait for WritesUnderWay to reach zero before they look at the finished file.
 */
using _App.Games.Coloring.Modules;
using _App.Games.Coloring.Services;
using _App.Games.Common.Games.Scripts.Services;
using _App.Games.Common.Games.Scripts.Settings;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Timing;
using Quillmar.Framework.AssetLoading;
using Quillmar.GameLoop.Settings;

namespace _App.Games.Tests.Coloring;

[Collection(nameof(PaintingScene))]
public sealed class ColoringGameServiceTests
{
    [Fact]
    public void The_first_run_unlocks_every_world_with_all_its_levels_and_a_world_of_another_game_is_left_alone()
    {
        using var game = new ServiceFixture();
        game.Start();

        // The expected lists are built in world order and then level index order. Assert.Equal
        // compares sequences, so the order of the records is checked as well as their content.
        var worlds = game.Worlds.AsEnumerable().Select(w => BaseGameService.GuidText(w!)).ToArray();
        Assert.Equal(worlds, game.Data.UnlockedWorldGuids);
        var levels = game.Worlds.AsEnumerable().SelectMany(w => Enumerable.Range(0, w!.LevelCount).Select(i => BaseGameService.GuidText(w.Level(i)!))).ToArray();
        Assert.Equal(levels, game.Data.LevelsData.Select(r => r.GUID));
        Assert.All(game.Data.LevelsData, r => Assert.True(r.IsUnlocked));

        var other = DataAsset.Create<BaseWorldSettings>();
        // A fresh GUID matches no existing game, which makes this a world the service must ignore
        // even when asked to open all its levels.
        other.Game = new GameModuleSettingsId(Guid.NewGuid());
        game.Service!.UnlockWorld(other, true);
        Assert.Equal(worlds, game.Data.UnlockedWorldGuids);

        // A second run touches nothing of what is listed.
        game.Data.LevelsData[0].IsUnlocked = false;
        game.Start();
        // The lock set by hand works as a marker: a start that unlocked the worlds again would
        // have turned it back to true.
        Assert.False(game.Data.LevelsData[0].IsUnlocked);
        Assert.Equal(levels.Length, game.Data.LevelsData.Count);
    }

    [Fact]
    public void A_saved_page_is_read_once_then_served_from_the_cache_and_a_listed_page_without_a_file_opens_blank()
    {
        using var game = new ServiceFixture();
        game.Host.AllowErrors();
        var saved = game.Level(0, 0);
        var missing = game.Level(0, 1);
        // The file is written before Start because Start lists the pages it finds on disk, which
        // is checked below. The other level gets the opposite state: a record but no file.
        Files.WriteAllBytes(game.PathOf(saved), ServiceFixture.Png(ServiceFixture.Page(40)), keepBackup: true);
        game.Data.SavedPaintings.Add(BaseGameService.GuidText(missing));
        var service = game.Start();
        Assert.Contains(BaseGameService.GuidText(saved), game.Data.SavedPaintings);

        var first = game.Await(service.LoadLevelData(saved));
        var second = game.Await(service.LoadLevelData(saved));
        Assert.Equal(1, game.Files.Reads);
        Assert.NotNull(first.ImageData);
        // Same instance, not just equal pixels: the second load hands out the objects made by the
        // first and does not decode again.
        Assert.Same(first.ImageData, second.ImageData);
        Assert.Same(first.PaintingSprite, second.PaintingSprite);
        Assert.Equal(ServiceFixture.Page(40).Pixels, first.PaintingSprite!.Texture.GetPixels32());

        var background = new AssetReferenceAuto("0123456789abcdef0123456789abcdef");
        var blank = game.Await(service.GetLevelData(missing, background));
        Assert.Null(blank.ImageData);
        Assert.Null(blank.PaintingSprite);
        Assert.Same(background, blank.Background);
        // A blank page is still an unlocked level, because the first run opened the levels of each
        // world.
        Assert.True(blank.IsUnlocked);
        game.Await(service.LoadLevelData(missing));
        // One read belongs to the saved page, which leaves two for the two loads of the missing
        // page.
        Assert.Equal(3, game.Files.Reads);
        Assert.Contains(game.Host.LogEntries, e => e.Message.Contains("no readable file or backup", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_overlapping_loads_share_one_read_and_a_load_that_ends_after_a_save_keeps_the_saved_page()
    {
        using var game = new ServiceFixture();
        var level = game.Level(1, 2);
        Files.WriteAllBytes(game.PathOf(level), ServiceFixture.Png(ServiceFixture.Page(10)), keepBackup: true);
        var service = game.Start();
        // Stretching a read over several frames keeps the first load unfinished when the second
        // one is asked for.
        game.Files.ReadFrames = 6;

        var one = service.LoadLevelData(level);
        var two = service.LoadLevelData(level);
        var first = game.Await(one);
        var second = game.Await(two);
        Assert.Equal(1, game.Files.Reads);
        Assert.Same(first.ImageData, second.ImageData);
        Assert.NotNull(first.ImageData);

        // Another level: a read under way when a save lands gives the saved page, and the cache keeps it.
        var other = game.Level(1, 3);
        Files.WriteAllBytes(game.PathOf(other), ServiceFixture.Png(ServiceFixture.Page(10)), keepBackup: true);
        // This file was written after Start had looked through the folder, so its record has to be
        // added by hand.
        game.Data.PaintedLevelSaved(other);
        // The load begins before the save and the disk still holds page 10. The save that follows
        // must win, or the player would see the older page and the cache would keep it.
        var late = service.LoadLevelData(other);
        var newer = ServiceFixture.Page(200);
        Assert.True(game.Await(service.SavePainting(newer, other)));
        var loaded = game.Await(late);
        Assert.Equal(newer.Pixels, loaded.PaintingSprite!.Texture.GetPixels32());
        Assert.Equal(newer.Pixels, game.Await(service.LoadLevelData(other)).PaintingSprite!.Texture.GetPixels32());
        // The pixels checked so far may come from memory. The file can be judged once no write is
        // pending.
        game.Host.StepUntil(() => service.WritesUnderWay == 0, 5);
        Assert.Equal(200, ServiceFixture.FirstPixel(game.PathOf(other)).r);
    }

    [Fact]
    public void A_saved_page_shows_from_the_cache_before_its_write_has_ended_and_is_recorded_only_once_it_is_on_disk()
    {
        using var game = new ServiceFixture();
        var service = game.Start();
        var level = game.Level(2, 0);
        var gate = new TaskCompletionSource();
        // With the gate closed the write cannot finish, which holds open the time between the save
        // being accepted and the page reaching the disk.
        game.Files.WriteGate = gate;

        Assert.True(game.Await(service.SavePainting(ServiceFixture.Page(99), level)));
        var shown = game.Await(service.LoadLevelData(level));
        // A record promises a page on disk, so it must not appear while the write is still held.
        Assert.DoesNotContain(BaseGameService.GuidText(level), game.Data.SavedPaintings);
        Assert.Equal(ServiceFixture.Page(99).Pixels, shown.PaintingSprite!.Texture.GetPixels32());

        game.Host.Step(3);
        Assert.False(File.Exists(game.PathOf(level)));
        gate.SetResult();
        game.Host.StepUntil(() => service.WritesUnderWay == 0, 5);
        Assert.Contains(BaseGameService.GuidText(level), game.Data.SavedPaintings);
        var after = game.Await(service.LoadLevelData(level));
        Assert.Equal(ServiceFixture.Page(99).Pixels, after.PaintingSprite!.Texture.GetPixels32());
        // Zero reads over the whole test: the loads before and after the write were both served
        // from the cache.
        Assert.Equal(0, game.Files.Reads);
    }

    public static TheoryData<int> FailedSteps => new()
    {
        (int)AtomicWriteStep.TemporaryCreated,
        (int)AtomicWriteStep.DataWritten,
        (int)AtomicWriteStep.Flushed,
        (int)AtomicWriteStep.PreviousKeptAsBackup,
    };

    // Whatever file operation the write fails after, the old page stays readable (in its file, or between the two
    // renames in its backup), the failure is logged with the level, and the retry a second later writes the new page.
    [Theory]
    [MemberData(nameof(FailedSteps))]
    public void A_write_failing_after_each_of_its_file_operations_keeps_the_previous_page_and_its_retry_writes_the_new_one(int step)
    {
        using var game = new ServiceFixture();
        game.Host.AllowErrors();
        var level = game.Level(0, 3);
        var path = game.PathOf(level);
        Files.WriteAllBytes(path, ServiceFixture.Png(ServiceFixture.Page(30)), keepBackup: true);
        var service = game.Start();
        // One failure is enough: the first attempt stops after the given step and the retry goes
        // through.
        game.Files.FailingWrites = 1;
        game.Files.FailAfter = step;

        Assert.True(game.Await(service.SavePainting(ServiceFixture.Page(220), level)));
        game.Host.StepUntil(() => game.Host.Errors.Count > 0, 2);
        // After PreviousKeptAsBackup the old page has already been renamed and nothing stands at
        // the normal path yet, so the backup is the place to look. After the earlier steps the
        // page is still at its path.
        var readable = File.Exists(path) ? path : Files.BackupPathOf(path);
        Assert.Equal(30, ServiceFixture.FirstPixel(readable).r);
        Assert.Contains(game.Host.Errors, e => e.Message.Contains(level.GetName, StringComparison.Ordinal) && e.Message.Contains("stopped after", StringComparison.Ordinal));
        // A write waiting for its retry still counts as under way, so waiting for zero also waits
        // for the retry.
        Assert.Equal(1, service.WritesUnderWay);

        game.Host.StepUntil(() => service.WritesUnderWay == 0, 3);
        Assert.Equal(2, game.Files.Writes);
        Assert.Equal(220, ServiceFixture.FirstPixel(path).r);
        // The backup must be page 30 for each failed step, including the one where the first
        // attempt had already moved it there. The retry then finds no file at the path and must
        // not lose that backup.
        Assert.Equal(30, ServiceFixture.FirstPixel(Files.BackupPathOf(path)).r);
    }

    [Fact]
    public void A_failing_first_save_is_not_recorded_is_retried_after_one_two_and_four_seconds_and_a_newer_save_replaces_it()
    {
        using var game = new ServiceFixture();
        game.Host.AllowErrors();
        var service = game.Start();
        var level = game.Level(1, 0);
        var guid = BaseGameService.GuidText(level);
        // Three failures make four attempts with pauses of 1, 2 and 4 seconds, about 7 seconds in
        // all and well inside the limit of 20.
        game.Files.FailingWrites = 3;

        game.Await(service.SavePainting(ServiceFixture.Page(50), level));
        game.Host.StepUntil(() => service.WritesUnderWay == 0, 20);
        Assert.Contains(guid, game.Data.SavedPaintings);
        // Pairs each write time with the next one and subtracts: times 0, 1, 3 and 7 would give 1,
        // 2 and 4. Rounding then absorbs the part of a second lost to whole frames.
        var pauses = game.Files.WriteTimes.Zip(game.Files.WriteTimes.Skip(1), (a, b) => b - a).ToArray();
        Assert.Equal([1.0, 2.0, 4.0], pauses.Select(p => Math.Round(p)));
        Assert.Equal(3, game.Host.Errors.Count(e => e.Message.Contains(guid, StringComparison.Ordinal)));

        // A save that fails and is replaced before its retry: only the newer page is written again.
        var other = game.Level(1, 1);
        game.Files.FailingWrites = 1;
        game.Await(service.SavePainting(ServiceFixture.Page(60), other));
        // Four writes were spent on the first level, so the fifth is the failing attempt for this
        // one.
        game.Host.StepUntil(() => game.Files.Writes == 5, 2);
        Assert.DoesNotContain(BaseGameService.GuidText(other), game.Data.SavedPaintings);
        game.Await(service.SavePainting(ServiceFixture.Page(70), other));
        game.Host.StepUntil(() => service.WritesUnderWay == 0, 5);
        // Runs past the moment when the retry of page 60 would have been due, so a leftover retry
        // would show up in the count.
        game.Host.StepSeconds(2);
        // Four writes for the first level, one failed for page 60 and one for page 70 make six.
        Assert.Equal(6, game.Files.Writes);
        Assert.Equal(70, ServiceFixture.FirstPixel(game.PathOf(other)).r);
        Assert.Contains(BaseGameService.GuidText(other), game.Data.SavedPaintings);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_page_that_does_not_decode_is_kept_aside_and_the_level_opens_from_its_backup_or_blank(bool withBackup)
    {
        using var game = new ServiceFixture();
        var level = game.Level(2, 4);
        var path = game.PathOf(level);
        Directory.CreateDirectory(game.Files.Folder);
        if (withBackup)
        {
            File.WriteAllBytes(Files.BackupPathOf(path), ServiceFixture.Png(ServiceFixture.Page(77)));
        }

        // The file exists and can be read but holds no picture, so the failure comes from decoding
        // and not from a missing file.
        File.WriteAllBytes(path, "not a picture"u8.ToArray());
        var service = game.Start();

        var data = game.Await(service.LoadLevelData(level));
        Assert.Equal(withBackup, data.PaintingSprite is not null);
        if (withBackup)
        {
            Assert.Equal(ServiceFixture.Page(77).Pixels, data.PaintingSprite!.Texture.GetPixels32());
        }

        // The bad file leaves the normal path in both cases, with or without a backup to open
        // from.
        Assert.False(File.Exists(path));
        // The kept file stays in the same folder under a name built from a tilde, the page's file
        // name and the suffix, with its bytes unchanged.
        var aside = Path.Combine(game.Files.Folder, "~" + BaseGameService.GuidText(level) + ".png" + Files.KeptAsideSuffix);
        Assert.Equal("not a picture", File.ReadAllText(aside));
        Assert.Contains(game.Host.LogEntries, e => e.Message.Contains("does not decode", StringComparison.Ordinal));
    }

    [Fact]
    public void The_start_records_a_page_found_on_disk_and_removes_only_the_stray_temporaries_of_page_writes()
    {
        using var game = new ServiceFixture();
        var level = game.Level(0, 5);
        var guid = BaseGameService.GuidText(level);
        Directory.CreateDirectory(game.Files.Folder);
        Files.WriteAllBytes(game.PathOf(level), ServiceFixture.Png(ServiceFixture.Page(5)), keepBackup: true);
        var stray = Path.Combine(game.Files.Folder, $"~{guid}.png.{Guid.NewGuid():N}.tmp");
        // It has the same shape as the stray name but belongs to a different file. Clean-up that
        // matched just the tilde and the .tmp ending would delete a write that may still be
        // running.
        var other = Path.Combine(game.Files.Folder, $"~UserData.dat.{Guid.NewGuid():N}.tmp");
        File.WriteAllText(stray, "half a page");
        File.WriteAllText(other, "another write under way");

        game.Start();

        Assert.Contains(guid, game.Data.SavedPaintings);
        Assert.False(File.Exists(stray));
        Assert.True(File.Exists(other));
    }
}
