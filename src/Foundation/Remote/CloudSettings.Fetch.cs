using Brimlo.Engine;

namespace Brimlo.Foundation.Remote;

/// <summary>
/// The fetch sequence's three waiting tasks. Each is a set of steps kept for the next sequence, so that its waits,
/// the activation ten seconds after launch and the refresh ten seconds later make nothing new on the main thread:
/// the service tasks they start do their work on the service's own threads.
/// </summary>
public static partial class CloudSettings
{
    /// <summary>The sequences made so far; a call of <see cref="Setup"/> takes one that is not running (usually the
    /// launch's one), or makes another when all of them are.</summary>
    private static readonly List<InitialSetupSteps> sequences = new();

    private static InitialSetupSteps FreeSequence()
    {
        foreach (var s in sequences)
            if (s.Idle) return s;
        var made = new InitialSetupSteps();
        sequences.Add(made);
        return made;
    }

    /// <summary>Fetches the values, then asks for the installation identifier while there is none.</summary>
    private sealed class InitialSetupSteps : RoutineSteps
    {
        private readonly FetchValuesSteps values = new();
        private readonly FetchInstanceIdSteps instanceId = new();

        public bool Idle => Routine.IsDone && values.Routine.IsDone && instanceId.Routine.IsDone;

        protected override bool Next()
        {
            switch (Step++)
            {
                case 0:
                    return Yield(values); // runs nested, its first step at once
                case 1:
                    if (string.IsNullOrEmpty(InstanceId)) return Yield(instanceId);
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>1 s, a frame and 9 s after asking for the fetch it looks at it once: fetched, it asks for the
    /// activation and raises the refresh 10 s later; else it backs off.</summary>
    private sealed class FetchValuesSteps : RoutineSteps
    {
        private readonly FailureWatch fetchWatch = new(), activationWatch = new();
        private Task? fetch;

        protected override bool Next()
        {
            switch (Step++)
            {
                case 0:
                    fetch = Service.FetchAsync(TimeSpan.FromMinutes(3));
                    fetchWatch.Observe(fetch);
                    return YieldRealSeconds(1);
                case 1:
                    return Yield(null);
                case 2:
                    return YieldRealSeconds(9);
                case 3:
                    var fetched = fetch!.IsCompletedSuccessfully;
                    fetch = null;
                    if (fetched)
                    {
                        activationWatch.Observe(Service.ActivateAsync());
                        return YieldRealSeconds(10);
                    }
                    expiry = Clock.UtcNow.AddMinutes(retryDelay);
                    retryDelay = Math.Min(retryDelay * 3, 15);
                    return false;
                default:
                    HandleRemoteUpdate();
                    retryDelay = 1;
                    return false;
            }
        }
    }

    /// <summary>Asks for the installation identifier and tests the answer at once and at the end of every frame.</summary>
    private sealed class FetchInstanceIdSteps : RoutineSteps
    {
        private readonly FailureWatch watch = new();
        private Task<string>? token;

        protected override bool Next()
        {
            if (Step == 0)
            {
                Step = 1;
                token = InstallationIdService.DefaultInstance.GetTokenAsync(true);
                watch.Observe(token);
            }
            if (!token!.IsCompleted) return Yield(Wait.EndOfFrame);
            InstanceId = token.IsCanceled || token.IsFaulted
                ? "Cancelled: " + (token.IsCanceled ? "True" : "False") + " Faulted: " + (token.IsFaulted ? "True" : "False")
                : token.Result;
            token = null;
            return false;
        }
    }

    /// <summary>
    /// Takes the error of a failed service task (its state is all the client looks at), so it is not reported as
    /// unobserved. It waits with one continuation made with the watch, so watching allocates nothing; a task
    /// handed over while the last one is still running gets a continuation of its own.
    /// </summary>
    private sealed class FailureWatch
    {
        private readonly Action ended;
        private Task? watched;

        public FailureWatch() { ended = Ended; }

        public void Observe(Task task)
        {
            if (task.IsCompleted) _ = task.Exception;
            else if (Interlocked.CompareExchange(ref watched, task, null) is null) task.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(ended);
            else task.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
        }

        private void Ended() => _ = Interlocked.Exchange(ref watched, null)?.Exception;
    }
}
