using System.Net;
using System.Runtime.InteropServices;
using Emberlap.Platform.Logging;
using Emberlap.Server.Net;
using Emberlap.Server.Store;

namespace Emberlap.Server;

/// <summary>The reference game server: serves the racing protocol from a SQLite store until Ctrl+C or SIGTERM.</summary>
public static class Program
{
    public const string DATABASE_FILE = "records.db";

    public static async Task<int> Main(string[] args)
    {
        var (options, error) = ServerOptions.Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        var log = new ConsoleFileLog(null);
        RecordStore store;
        try
        {
            store = new RecordStore(Path.Combine(options.DataDirectory, DATABASE_FILE));
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("emberlap-server: cannot open the store in " + options.DataDirectory + ": " + e.Message);
            return 1;
        }
        using (store)
        {
            var server = new GameServer(new IPEndPoint(options.Address, options.Port), new ProtocolService(store), log);
            try
            {
                server.Start();
            }
            catch (Exception e)
            {
                Console.Error.WriteLine("emberlap-server: cannot listen on " + options.Address + ":" + options.Port + ": " + e.Message);
                return 1;
            }
            var stopped = new TaskCompletionSource();
            using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stopped.TrySetResult(); });
            using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stopped.TrySetResult(); });
            Console.Out.WriteLine("emberlap-server ready on " + server.LocalEndPoint);
            Console.Out.Flush();
            await stopped.Task.ConfigureAwait(false);
            await server.DisposeAsync().ConfigureAwait(false);
        }
        return 0;
    }
}
