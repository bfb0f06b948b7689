/*
 * Finds each concrete IBenchmark type in its own assembly by reflection, creates one of each
 * through its parameterless constructor and runs the chosen ones. A new benchmark class therefore
 * joins without being registered here, and runs follow name order, not argument order.
 */
using System.Reflection;

namespace Emberlap.Bench;

/// <summary>Runs the benchmarks named on the command line, or all of them: `dotnet run -c Release --project tools/Emberlap.Bench -- [name ...]`.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name)
            .ToList();
        if (args.Contains("--list"))
        {
            foreach (var b in all) Console.WriteLine(b.Name);
            return 0;
        }
        // Names match exactly, case included; exit code 2 comes only when no argument matches.
        var chosen = args.Length == 0 ? all : all.Where(b => args.Contains(b.Name)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine("no benchmark of that name; --list shows them");
            return 2;
        }
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}");
            b.Run(Console.Out);
        }
        return 0;
    }
}
