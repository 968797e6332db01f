using Quml.Cli;
using Quml.DevServer;

return await ToolCommandLine.InvokeAsync(CommandLine.Create(RunAsync), args, "Quml.DevServer");

static async Task<int> RunAsync(DevServerOptions options)
{
    DevServerHost server;
    try
    {
        server = await DevServerHost.StartAsync(options);
    }
    catch (IOException e)
    {
        // Kestrel reports an address in use as an IOException.
        Console.Error.WriteLine("Quml.DevServer: cannot listen: " + e.Message);
        return 1;
    }
    catch (Npgsql.NpgsqlException e)
    {
        // The message names the server and the cause, never the password.
        Console.Error.WriteLine("Quml.DevServer: cannot open the telemetry database: " + e.Message);
        return 1;
    }

    await using (server)
    {
        // Scripts and tests that start the server as a child process read these lines to find it.
        foreach (var address in server.Addresses)
            Console.WriteLine("listening on " + address.GetLeftPart(UriPartial.Authority));
        Console.WriteLine("telemetry: " + server.Statistics.Description);
        await server.WaitForShutdownAsync();
    }
    return 0;
}
