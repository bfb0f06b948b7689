using Emberlap.Desktop.Launch;

namespace Emberlap.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        using var cancel = new CancellationTokenSource();
        // Ctrl+C ends the loop so the scene still shuts down in order.
        Console.CancelKeyPress += (_, e) =>
        {
            if (cancel.IsCancellationRequested) return;
            e.Cancel = true;
            cancel.Cancel();
        };
        return EmberlapCommand.Run(args, Console.Out, Console.Error, cancel.Token);
    }
}
