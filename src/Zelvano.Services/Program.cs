using Zelvano.Services;

// The standalone service: `dotnet run --project src/Zelvano.Services -- --urls http://127.0.0.1:5080`.
// appsettings.json sits beside the program, wherever it is started from.
var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
var options = ServicesOptions.Bind(builder.Configuration);
if (string.IsNullOrEmpty(builder.Configuration["urls"]) && !builder.Configuration.GetSection("Kestrel:Endpoints").Exists())
{
    // Listening beyond this machine is the operator's explicit choice.
    builder.WebHost.UseUrls("http://127.0.0.1:5080");
}

ZelvanoServices.AddServices(builder, options);
await using var app = builder.Build();
ZelvanoServices.MapServices(app, options);
await app.StartAsync();

// Scripts and tests wait for this line (with --urls http://127.0.0.1:0 it tells them the port).
Console.WriteLine("Zelvano services listening on " + ZelvanoServices.Address(app));
await app.WaitForShutdownAsync();
