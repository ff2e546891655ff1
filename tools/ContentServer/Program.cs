/*
 * Runs the server from arguments to shutdown, exiting with 2 for bad arguments, 1 when the folder
 * is missing or the port cannot be opened, and 0 after help or a normal stop.
 */
using Khiaban.ContentServer;

var options = ContentServerOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(ContentServerOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(ContentServerOptions.Usage);
    return 0;
}
WebApplication app;
try
{
    app = ContentServerApp.Build(options);
}
catch (DirectoryNotFoundException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
try
{
    await app.StartAsync();
}
catch (IOException e)
{
    Console.Error.WriteLine($"The content server cannot listen on 127.0.0.1:{options.Port}: {e.Message}");
    return 1;
}
// The game reads this line to learn the port.
Console.WriteLine($"Khiaban content server: listening on {ContentServerApp.Address(app)} serving {Path.GetFullPath(options.Root)}");
if (options.ParentPid is { } pid)
{
    // Not awaited, so the wait below starts at once; stopping the app from there ends it.
    _ = ContentServerApp.StopWithProcessAsync(app, pid);
}
await app.WaitForShutdownAsync();
return 0;
