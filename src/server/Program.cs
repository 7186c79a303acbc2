using Convoy.Server;
using Convoy.Server.Storage;

// Standalone: appsettings.json beside the program, then environment variables, then the command line.
try
{
    await using var server = await ServerHost.StartAsync(new ServerOptions
    {
        SettingsFile = Path.Combine(AppContext.BaseDirectory, "appsettings.json"),
        ReadEnvironment = true,
        Args = args,
        HandleShutdownSignals = true,
    });
    await server.WaitForShutdownAsync();
    return 0;
}
catch (Exception failure) when (failure is InvalidOperationException or FormatException or IOException or StoreUnavailableException)
{
    await Console.Error.WriteLineAsync("convoy-server: " + failure.Message);
    return 2;
}
