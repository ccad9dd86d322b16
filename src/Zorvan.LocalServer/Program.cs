using Zorvan.LocalServer.Hosting;

// Runs the local servers alone, so several game windows can share them. Settings come from the usual
// configuration sources, e.g. LocalBackend__Port=7351 or --LocalBackend:DatabasePath=/tmp/zorvan.db.
var builder = WebApplication.CreateBuilder(args);
var options = builder.Configuration.GetSection("LocalBackend").Get<LocalBackendOptions>() ?? new LocalBackendOptions();
builder.AddLocalBackend(options);
var app = builder.Build();
app.MapLocalBackend();
app.Run();
