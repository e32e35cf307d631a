using Brimlo.Foundation.Host;

namespace Brimlo.Foundation.Remote;

/// <summary>
/// One background thread for the desktop services' small jobs (keeping activated values, reading the installation
/// identifier), each made ahead by whoever hands it over. Handing a job over allocates nothing on the caller's
/// thread: a thread-pool task started from the game thread after a quiet spell may have the pool make a new thread,
/// and that thread's object is made on the game thread. The thread starts with the first service and waits for work.
/// </summary>
internal static class ServiceThread
{
    private static readonly object gate = new();
    private static readonly Queue<Action> jobs = new(16);
    private static Thread? thread;

    /// <summary>Starts the thread when it is not running yet (a service does it when it is made).</summary>
    public static void Start()
    {
        lock (gate)
        {
            if (thread is not null) return;
            thread = new Thread(Run) { IsBackground = true, Name = "Brimlo services" };
            thread.Start();
        }
    }

    /// <summary>Runs <paramref name="job"/> on the thread, after the jobs handed over before it.</summary>
    public static void Post(Action job)
    {
        lock (gate)
        {
            jobs.Enqueue(job);
            Monitor.Pulse(gate);
        }
        Start();
    }

    private static void Run()
    {
        while (true)
        {
            Action job;
            lock (gate)
            {
                while (jobs.Count == 0) Monitor.Wait(gate);
                job = jobs.Dequeue();
            }
            try { job(); }
            catch (Exception e) { HostPlatform.LogError($"service job failed: {e.Message}"); }
        }
    }
}
