using System.Globalization;
using Zelvano.ServicesBench;

// bare PORT SIZE            serve SIZE bytes of fixed text at http://127.0.0.1:PORT/bare until stopped
// fill URL COUNT             put COUNT entries on the default board of the service at URL
// fanout URL SUBSCRIBERS RATE SECONDS [SUBSCRIBE_URL...]
//                            chat delivery latency with that many subscribers and publishes a second, publishing to URL;
//                            the subscribers spread over the SUBSCRIBE_URLs when given (instances sharing one store)
// presence URL SUBSCRIBERS PID
//                            a join storm of that many subscribers with presence on: frames received, subscriptions cut,
//                            and the CPU time of the service process PID
// drill BALANCER_URL PID PAGE RECORDS_DIR SURVIVOR_URL...
//                            uploads and the runs of RECORDS_DIR through the load balancer, the instance PID killed a
//                            quarter of the way, the PAGE (a path) read throughout; then every acknowledged upload and
//                            run must be on each survivor
// submit URL RECORDS_DIR PLAYERS WARM
//                            every record of RECORDS_DIR submitted once to /v2/runs by PLAYERS at once, the first WARM
//                            before the clock starts: submissions a second and their latency
return args switch
{
    ["bare", var port, var size] => await BareEndpoint.Run(Int(port), Int(size)),
    ["fill", var url, var count] => await BoardFiller.Run(new Uri(url), Int(count)),
    ["presence", var url, var subscribers, var pid] => await PresenceStorm.Run(new Uri(url), Int(subscribers), Int(pid)),
    ["fanout", var url, var subscribers, var rate, var seconds, .. var instances] =>
        await FanOut.Run(new Uri(url), Int(subscribers), Int(rate), Int(seconds), [.. instances.Select(u => new Uri(u))]),
    ["drill", var balancer, var pid, var page, var records, .. var survivors] when survivors.Length > 0 =>
        await KillDrill.Run(new Uri(balancer), Int(pid), [.. survivors.Select(u => new Uri(u))], page, records),
    ["submit", var url, var records, var players, var warm] => await SubmitLoad.Run(new Uri(url), records, Int(players), Int(warm)),
    _ => Usage(),
};

static int Int(string text) => int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);

static int Usage()
{
    Console.Error.WriteLine("usage: bare PORT SIZE | fill URL COUNT | fanout URL SUBSCRIBERS RATE SECONDS [SUBSCRIBE_URL...] | presence URL SUBSCRIBERS PID | drill BALANCER_URL PID PAGE RECORDS_DIR SURVIVOR_URL... | submit URL RECORDS_DIR PLAYERS WARM");
    return 2;
}
