using Skyrune.Cloud.Server;

namespace Skyrune.Cloud.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args is ["--help"] or ["-h"])
        {
            Console.WriteLine(CloudServerOptions.Usage);
            return 0;
        }
        CloudServerOptions options;
        try
        {
            options = CloudServerOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("skyrune-cloud-server: " + e.Message);
            Console.Error.WriteLine(CloudServerOptions.Usage);
            return 2;
        }

        if (options.BackupFile is { } copy)
        {
            if (Postgres.PostgresData.Names(options.DataFile))
            {
                Console.Error.WriteLine("skyrune-cloud-server: --backup copies a SQLite file; back PostgreSQL up with pg_dump.");
                return 2;
            }
            try
            {
                TreeStore.Backup(options.DataFile, copy);
                Console.WriteLine($"skyrune-cloud-server: {Path.GetFullPath(options.DataFile)} copied to {Path.GetFullPath(copy)}");
                return 0;
            }
            catch (CloudException e)
            {
                Console.Error.WriteLine("skyrune-cloud-server: " + e.ErrorText);
                return e.Status == 400 ? 2 : 3;
            }
        }

        RunningServer server;
        try
        {
            server = await CloudServerHost.StartAsync(options);
        }
        catch (CloudException e)
        {
            // An unusable database or rules file: say so and leave the file as it is.
            Console.Error.WriteLine("skyrune-cloud-server: " + e.ErrorText);
            return 3;
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
        {
            // In use, or an address this machine does not have.
            Console.Error.WriteLine("skyrune-cloud-server: cannot listen on " + options.Urls + ": " + e.Message);
            return 4;
        }
        await using (server)
        {
            // SIGTERM and Ctrl+C stop the host; disposing drains the writes before the file closes. A hang-up
            // (the terminal that started it closed) stops it the same way, where it would end it mid-request.
            using var hangUp = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGHUP, signal =>
            {
                signal.Cancel = true;
                server.RequestStop();
            });
            await server.WaitForShutdownAsync();
        }
        return 0;
    }
}
