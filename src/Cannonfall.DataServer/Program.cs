using System.Data.Common;
using Cannonfall.DataServer;
using Cannonfall.DataServer.Storage;

// The game-data server. Settings: appsettings.json beside the program, then environment variables, then the
// command line (--urls http://127.0.0.1:5080, --DataServer:AdminToken=…); see the README.
WebApplication app;
try
{
    app = DataServerApp.Build(args);
}
catch (InvalidSettingsException e)
{
    Console.Error.WriteLine($"Cannonfall.DataServer: bad settings: {e.Message}");
    return 2;
}

try
{
    await DataServerApp.PrepareStorageAsync(app);
}
catch (Exception e) when (e is SchemaTooNewException or DbException or IOException or UnauthorizedAccessException or ArgumentException)
{
    Console.Error.WriteLine($"Cannonfall.DataServer: cannot open the storage: {e.Message}");
    return 3;
}

await app.RunAsync();
return 0;
