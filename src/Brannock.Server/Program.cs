using Brannock.Server;
using Brannock.Server.Admin;
using Brannock.Server.Store;

if (args.Length > 0 && args[0] == "admin")
    return await AdminCommand.RunAsync(args[1..], Console.Out, Console.Error);

// Standalone: the standard configuration sources (appsettings.json beside the program, the environment,
// the command line) and the standard address settings (--urls, ASPNETCORE_URLS, Kestrel's endpoints).
var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
var settings = ServerSettings.From(builder.Configuration);
await using var store = await GameStores.OpenAsync(settings);
await GameServer.PrepareAsync(store, settings);
var app = GameServer.Build(builder, settings, store);
await app.RunAsync();
return 0;
