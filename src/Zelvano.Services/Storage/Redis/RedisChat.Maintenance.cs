/*
 * Does the Redis work that the event and connection handlers only request through resuming and
 * wake; StartAsync starts the loop, and DisposeAsync cancels stopping and awaits its end before it
 * retires the presence.
 */
namespace Zelvano.Services.Storage.Redis;

// The background loop: the subscription, the catch-up, the heartbeat and the presence's reconciliation, once a tick
// or when woken.
internal sealed partial class RedisChat
{
    private async Task Maintain()
    {
        var ticks = 0;
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await wake.WaitAsync(Tick, stopping.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            try
            {
                await EnsureSubscribed();
                bool resume;
                lock (gate)
                {
                    // Copied out because Resume awaits Redis and takes the gate itself, and a lock
                    // cannot span an await.
                    resume = resuming;
                }

                if (resume)
                {
                    await Resume();
                }
                else
                {
                    await CheckForMissedEvents();
                }

                // Woken passes count too: an instance timeout of 30 seconds gives a heartbeat
                // every tenth pass, so after about ten quiet seconds.
                if (++ticks % heartbeatTicks == 0)
                {
                    await presence.Heartbeat();
                }

                if (presence.Dirty)
                {
                    await presence.Reconcile(PresenceShare);
                }
            }
            catch (Exception e) when (RedisConnection.Translate(e) != null)
            {
                // Redis is away; the next tick tries again.
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // Logged and swallowed, since an exception leaving here would end catch-up and
                // heartbeats.
                LogMaintenanceFailure(log, e);
            }
        }
    }
}
