using Zorvan.LocalServer.Hosting;
using Zorvan.LocalServer.Match;

// Runs the local servers alone, so several game windows can share them. Settings come from the usual configuration
// sources, e.g. LocalBackend__Port=7351, --LocalBackend:DatabasePath=zorvan.db or --MatchServer:Port=5001. A game
// that starts them in the background sets LocalServer:IdleShutdownSeconds, so they stop once its windows are gone.
var builder = WebApplication.CreateBuilder(args);
// This process is the servers' alone: a narrow pool spends far less processor time handing their tiny work items around.
WorkerThreads.Apply(WorkerThreads.Read(builder.Configuration));
// Warnings and errors unless configured otherwise (Logging:LogLevel:Default): information lines for every request cost more than the request.
builder.Logging.SetMinimumLevel(LogLevel.Warning);
var backend = builder.Configuration.GetSection("LocalBackend").Get<LocalBackendOptions>() ?? new LocalBackendOptions();
var match = builder.Configuration.GetSection("MatchServer").Get<MatchServerOptions>() ?? new MatchServerOptions();
LocalServers.Add(builder, backend, match);
IdleShutdown.Add(builder);
IdleMemoryRelease.Add(builder.Services);
var app = builder.Build();
IdleShutdown.Use(app);
try
{
    LocalServers.Map(app);
}
catch (Zorvan.LocalServer.Data.BackendStoreException refused)
{
    // A database that cannot be opened where it is configured is a setting to mend, not a crash to read.
    Console.Error.WriteLine(refused.Message);
    return 1;
}
app.Run();
return 0;
