using Zelvano.Services;

// The standalone service: `dotnet run --project src/Zelvano.Services -- --urls http://127.0.0.1:5080`.
// appsettings.json sits beside the program, wherever it is started from.
var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
WebApplication? app = null;
try
{
    var options = ServicesOptions.Bind(builder.Configuration);
    if (string.IsNullOrEmpty(builder.Configuration["urls"]) && !builder.Configuration.GetSection("Kestrel:Endpoints").Exists())
    {
        // Listening beyond this machine is the operator's explicit choice.
        builder.WebHost.UseUrls("http://127.0.0.1:5080");
    }

    ZelvanoServices.AddServices(builder, options);
    app = builder.Build();
    ZelvanoServices.MapServices(app, options);
    await app.StartAsync();
}
catch (Exception e) when (e is ServicesStartException or IOException || e is InvalidOperationException && e.InnerException is ServicesStartException)
{
    // One line that names the problem (an address in use comes as an IOException from Kestrel), and no stack.
    var refusal = e as ServicesStartException ?? e.InnerException as ServicesStartException;
    Console.Error.WriteLine("Zelvano services cannot start: " + (refusal ?? e).Message.ReplaceLineEndings(" "));
    if (app != null)
    {
        await app.DisposeAsync();
    }

    return 2;
}

await using (app)
{
    // Scripts and tests wait for this line (with --urls http://127.0.0.1:0 it tells them the port).
    Console.WriteLine("Zelvano services listening on " + ZelvanoServices.Address(app));
    await app.WaitForShutdownAsync();
}

return 0;
