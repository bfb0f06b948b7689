namespace Emberlap.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("emberlap: the desktop host is being built.");
        return 1;
    }
}
