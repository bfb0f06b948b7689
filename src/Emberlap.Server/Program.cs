namespace Emberlap.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("emberlap-server: the reference game server is not built yet.");
        return 1;
    }
}
