using Quill.Server;
using Quill.Server.Hosting;

BackendOptions options;
try
{
    options = BackendOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("quill server: " + e.Message);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(BackendOptions.HelpText);
    return 0;
}
if (options.ShowVersion)
{
    Console.WriteLine("Quill server " + ServerVersion.Text);
    return 0;
}
Console.WriteLine($"quill server: version {ServerVersion.Text}, .NET {Environment.Version}");
try
{
    await using var server = await BackendServer.StartAsync(options);
    var roles = options.Roles;
    if (roles.HasFlag(ServerRoles.Lobby))
    {
        Console.WriteLine($"quill server: lobby on {server.LobbyUri} (listening on {options.ListenAddress})");
    }
    if (roles.HasFlag(ServerRoles.Relay))
    {
        Console.WriteLine($"quill server: relay on udp {server.RelayEndPoint}");
    }
    Console.WriteLine($"quill server: data in {Path.GetFullPath(options.DataDirectory)}");
    await server.WaitForShutdownAsync();
    return 0;
}
catch (IOException e)
{
    Console.Error.WriteLine("quill server: cannot start: " + e.Message);
    return 1;
}
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine("quill server: cannot start: " + e.Message);
    return 1;
}
