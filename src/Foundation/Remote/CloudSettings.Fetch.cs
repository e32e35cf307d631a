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
        private Task? fetch, activation;

        protected override bool Next()
        {
            switch (Step++)
            {
                case 0:
                    fetch = Service.FetchAsync(TimeSpan.FromMinutes(3));
                    Observe(fetch);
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
                        activation = Service.ActivateAsync();
                        return YieldRealSeconds(10);
                    }
                    expiry = Clock.UtcNow.AddMinutes(retryDelay);
                    retryDelay = Math.Min(retryDelay * 3, 15);
                    return false;
                default:
                    // The activation is looked at now, ten seconds on, when it has long ended (watching it from the
                    // start would make a continuation in the middle of a run).
                    ObserveLater(activation!);
                    activation = null;
                    HandleRemoteUpdate();
                    retryDelay = 1;
                    return false;
            }
        }
    }

    /// <summary>Asks for the installation identifier and tests the answer at once and at the end of every frame.</summary>
    private sealed class FetchInstanceIdSteps : RoutineSteps
    {
        private Task<string>? token;

        protected override bool Next()
        {
            if (Step == 0)
            {
                Step = 1;
                token = InstallationIdService.DefaultInstance.GetTokenAsync(true);
            }
            if (!token!.IsCompleted) return Yield(Wait.EndOfFrame);
            ObserveLater(token);
            InstanceId = token.IsCanceled || token.IsFaulted
                ? "Cancelled: " + (token.IsCanceled ? "True" : "False") + " Faulted: " + (token.IsFaulted ? "True" : "False")
                : token.Result;
            token = null;
            return false;
        }
    }

    /// <summary>A failed service task is looked at by its state only; its error is taken here so it is not reported as unobserved.</summary>
    private static void Observe(Task task)
        => task.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);

    /// <summary>Takes the error of a task that has ended; one still running is watched as <see cref="Observe"/> does.</summary>
    private static void ObserveLater(Task task)
    {
        if (task.IsCompleted) _ = task.Exception;
        else Observe(task);
    }
}
