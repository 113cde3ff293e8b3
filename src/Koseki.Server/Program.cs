using Koseki.Server;

var builder = WebApplication.CreateBuilder(args);
// Loopback unless told otherwise (ASPNETCORE_URLS, --urls or "Urls" in the settings).
if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls("http://127.0.0.1:5080");
builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

var app = ServerApp.Build(builder);
await ServerApp.PrepareAsync(app);
await app.RunAsync();
