using System.Net;

namespace Emberlap.Server;

/// <summary>The command line: --address IP, --port N, --data DIR.</summary>
public sealed record ServerOptions(IPAddress Address, int Port, string DataDirectory)
{
    public const int DEFAULT_PORT = 19001;

    public static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "emberlap-server");

    public static string Usage => "usage: emberlap-server [--address IP] [--port N] [--data DIR]";

    /// <summary>The options, or a one-line reason why the arguments are wrong.</summary>
    public static (ServerOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var address = IPAddress.Loopback;
        int port = DEFAULT_PORT;
        string data = DefaultDataDirectory();
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (name is "--help" or "-h") return (null, Usage);
            if (name is not ("--address" or "--port" or "--data")) return (null, "unknown option " + name + "; " + Usage);
            if (i + 1 >= args.Count) return (null, name + " needs a value");
            string value = args[++i];
            switch (name)
            {
                case "--address":
                    if (!IPAddress.TryParse(value, out var parsed)) return (null, "--address: " + value + " is not an IP address");
                    address = parsed;
                    break;
                case "--port":
                    if (!int.TryParse(value, out port) || port < 0 || port > 65535) return (null, "--port: " + value + " is not a port number");
                    break;
                default:
                    if (value.Trim().Length == 0) return (null, "--data needs a folder");
                    data = value;
                    break;
            }
        }
        return (new ServerOptions(address, port, data), null);
    }
}
