namespace Zelvano.Desktop.Services;

/// <summary>
/// The game's transport when the services inside it start on first need: a request for one of their addresses
/// starts them and goes out once they listen (or once their start failed, to fail as a request to a service that is
/// down); every other request goes out at once. The wait counts against the request's own time-out.
/// </summary>
internal sealed class StartOnFirstNeed(EmbeddedServices services) : DelegatingHandler(new HttpClientHandler())
{
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (services.Serves(request.RequestUri))
        {
            await services.WhenStarted(cancellationToken).ConfigureAwait(false);
        }

        return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
    }
}
