namespace Emberlap.Bench;

/// <summary>One benchmark: it runs when its name is given on the command line (or with no names, every one) and prints its figures.</summary>
public interface IBenchmark
{
    string Name { get; }
    void Run(TextWriter output);
}
