namespace Brimlo.Foundation.Persistence;

public static partial class Persist
{
    // The last queued save of each main file (by full path): a new save of that file runs after it, so the
    // saves of one file never interleave their temporary-file writes and moves and run in call order.
    private static readonly Dictionary<string, Task> saveQueues = new(StringComparer.Ordinal);
    private static readonly Lock saveQueueLock = new();

    /// <summary>
    /// Background crash-safe save. The handler runs now, on the caller's thread, into memory (so it may read
    /// state only the main thread owns); the file work runs on a pool thread. True when the save was queued.
    /// </summary>
    public static bool SaveDataWithBackup(string mainPath, string tempPath, string backupPath,
        SaveDataHandler handler, bool encrypted)
    {
        byte[] payload;
        try
        {
            var buffer = new MemoryStream();
            handler(buffer);
            payload = buffer.ToArray();
        }
        catch (Exception)
        {
            return false;
        }
        return SaveDataWithBackup(mainPath, tempPath, backupPath, payload, encrypted);
    }

    /// <summary>Background crash-safe save of a payload snapshot. True when the save was queued.</summary>
    public static bool SaveDataWithBackup(string mainPath, string tempPath, string backupPath,
        byte[] payload, bool encrypted)
    {
        try
        {
            string key = Path.GetFullPath(mainPath);
            lock (saveQueueLock)
            {
                Task previous = saveQueues.GetValueOrDefault(key) ?? Task.CompletedTask;
                Task next = previous.ContinueWith(
                    _ => SaveDataWithBackupSync(mainPath, tempPath, backupPath, s =>
                    {
                        s.Write(payload, 0, payload.Length);
                        s.Flush();
                    }, encrypted),
                    CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
                saveQueues[key] = next;
                next.ContinueWith(done =>
                {
                    lock (saveQueueLock)
                    {
                        if (saveQueues.TryGetValue(key, out Task? last) && last == done) saveQueues.Remove(key);
                    }
                }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            }
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Completes when every background save queued so far for the main file has finished.</summary>
    internal static Task WhenSavesDone(string mainPath)
    {
        lock (saveQueueLock)
            return saveQueues.GetValueOrDefault(Path.GetFullPath(mainPath)) ?? Task.CompletedTask;
    }

    /// <summary>
    /// Blocks until every background save queued so far for the main file has finished, or the timeout has
    /// passed (for quitting or going to the background without losing a queued save). True when all finished.
    /// </summary>
    public static bool WaitForSaves(string mainPath, TimeSpan timeout)
    {
        try
        {
            return WhenSavesDone(mainPath).Wait(timeout);
        }
        catch (AggregateException)
        {
            // A save that failed has finished all the same; its copies are as they were.
            return true;
        }
    }
}
