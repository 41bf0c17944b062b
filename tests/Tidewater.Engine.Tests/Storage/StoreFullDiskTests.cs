/*
 * Runs a SQLite store out of space on a tiny disk, once under a running game and once straight
 * into closing. In the first test each Advance call gives the store its chance to retry and the
 * runtime its chance to raise a notice, so the checks sit between frames. In the second no frame
 * runs, and Dispose is the last attempt to save. Both free the disk and reopen the store at the
 * end, so the final values come from the file and not from the first store's memory.
 */
using Tidewater.Engine.Platform;
using Tidewater.Engine.Storage;
using static Tidewater.Engine.Tests.Storage.StoreTestSupport;

namespace Tidewater.Engine.Tests.Storage;

/// <summary>A real full disk (a small tmpfs, so root only): saving fails during play, the player is
/// told, the values are kept and retried, and saved once space comes back; the log survives it too.</summary>
public sealed class StoreFullDiskTests
{
    [SkippableFact]
    public void A_disk_that_fills_during_play_is_reported_retried_and_saved_once_space_is_back()
    {
        using var disk = new SmallDisk(kilobytes: 1024);
        var memory = new MemoryLog();
        using var log = new DiagnosticLog(new StringWriter());
        log.AttachFile(disk.Path);
        var store = OpenSqlite(disk.Path, memory);
        // Without a wait between attempts, the single frame after FreeUp is enough to save; with
        // one, that frame could come too early and SaveProblem would still be set.
        store.RetryDelay = TimeSpan.Zero;
        var runtime = new GameRuntime(new RuntimeOptions { Store = store, Log = log });
        store.SetInt("Coins", 1000);
        runtime.Advance(1f / 60);
        Assert.Empty(runtime.PlayerNotices);

        disk.Fill();
        using (store.BeginGroup())
        {
            store.SetInt("Coins", 6500);
            // 65,536 characters need many new database pages, so the group can't fit into space
            // the file already has.
            store.SetString("big", new string('x', 64 * 1024));
        }

        for (int i = 0; i < 100; i++)
        {
            log.Info($"a line the full disk can't take {i} " + new string('z', 200));
        }

        runtime.Advance(1f / 60);
        Assert.Equal("the disk is full", store.SaveProblem);
        Assert.Equal(6500, store.GetInt("Coins"));
        Assert.Single(runtime.PlayerNotices);
        Assert.Contains("can't be saved right now: the disk is full", runtime.PlayerNotices[0]);

        // Still full: the frames go on retrying without a second notice.
        runtime.Advance(1f / 60);
        Assert.Single(runtime.PlayerNotices);

        disk.FreeUp();
        runtime.Advance(1f / 60);
        Assert.Null(store.SaveProblem);
        Assert.Equal("Progress is being saved again.", runtime.PlayerNotices[^1]);
        log.Info("space is back");
        // The file log must still end with "space is back", so closing the runtime may not add a
        // line after it.
        runtime.Dispose();
        store.Dispose();
        log.Dispose();

        using var again = OpenSqlite(disk.Path);
        Assert.Equal(6500, again.GetInt("Coins"));
        Assert.Equal(64 * 1024, again.GetString("big").Length);
        string text = File.ReadAllText(Path.Combine(disk.Path, "logs", DiagnosticLog.FileName));
        Assert.Contains("could not be written", text);
        Assert.EndsWith("space is back\n", text);
    }

    [SkippableFact]
    public void Closing_on_a_full_disk_logs_what_is_lost_and_throws_nothing()
    {
        using var disk = new SmallDisk(kilobytes: 1024);
        var memory = new MemoryLog();
        var store = OpenSqlite(disk.Path, memory);
        store.SetInt("Coins", 1000);
        disk.Fill();
        // There is no group here, so the write is on its own; its failure may not surface as an
        // exception from this call or from Dispose.
        store.SetString("big", new string('x', 64 * 1024));
        store.Dispose();
        Assert.Contains(memory.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("before closing"));

        disk.FreeUp();
        using var again = OpenSqlite(disk.Path);
        // Coins was saved before the disk filled, so losing the later value must not take it
        // along.
        Assert.Equal(1000, again.GetInt("Coins"));
    }
}
