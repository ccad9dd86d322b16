using Zorvan.LocalServer.Hosting;

// Runs the local servers alone, so several game windows can share them. Settings come from the usual
// configuration sources, e.g. LocalBackend__Port=7351 or --LocalBackend:DatabasePath=/tmp/zorvan.db.
var builder = WebApplication.CreateBuilder(args);
// Request-by-request lines would drown the game's own; warnings and errors still show.
builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
var options = builder.Configuration.GetSection("LocalBackend").Get<LocalBackendOptions>() ?? new LocalBackendOptions();
builder.AddLocalBackend(options);
var app = builder.Build();
app.MapLocalBackend();
app.Run();
