using System.Runtime.CompilerServices;
using Zelvano.Engine;

namespace Zelvano.Game.Online;

/// <summary>How a run's submission to the verified boards stands.</summary>
public enum SubmissionState
{
    /// <summary>Sent, waiting for the service's check.</summary>
    Sending,

    /// <summary>Checked and ranked.</summary>
    Verified,

    /// <summary>The service did not answer (or asked to wait): the run waits in the queue.</summary>
    Queued,

    /// <summary>The service refused the run; <see cref="SubmissionOutcome.Refusal"/> says why.</summary>
    Refused,
}

public sealed record SubmissionOutcome(SubmissionState State, VerifiedAnswer? Answer = null, ServiceRefusal? Refusal = null);

/// <summary>
/// The world's way to the verified boards for the run in progress: the host (which records the runs and keeps the
/// queue of those waiting) sets <see cref="Submit"/>; the game-over screen calls it when it opens and hears how the
/// submission stands. Without a host that records runs it is unset and nothing is sent.
/// </summary>
public sealed class RunSubmissions
{
    private static readonly ConditionalWeakTable<World, RunSubmissions> Worlds = new();

    /// <summary>Submits the run so far, as it stands when the frame in progress ends; each change of its state goes to the callback.</summary>
    public Action<Action<SubmissionOutcome>>? Submit { get; set; }

    public static RunSubmissions Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Worlds.GetValue(world, static _ => new RunSubmissions());
    }
}
