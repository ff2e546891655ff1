namespace Khiaban.Bench;

/// <summary>Runs one named benchmark and prints its figures: <c>dotnet run -c Release --project bench/Khiaban.Bench -- NAME</c>.</summary>
public static class Program
{
    // One row per benchmark; each lives in a file of its own in this project.
    private static readonly (string Name, string About, Func<string[], int> Run)[] Benchmarks =
    [
        ("physics", "one 0.02 s physics step: 300 dynamic boxes among 2,000 static ones", PhysicsBenchmark.Run),
    ];

    public static int Main(string[] args)
    {
        var wanted = args.Length > 0 ? args[0] : "--help";
        foreach (var bench in Benchmarks)
        {
            if (bench.Name == wanted)
            {
                return bench.Run(args[1..]);
            }
        }
        Console.WriteLine("usage: Khiaban.Bench NAME [options]");
        foreach (var bench in Benchmarks)
        {
            Console.WriteLine($"  {bench.Name,-12} {bench.About}");
        }
        return wanted is "--help" or "-h" ? 0 : 2;
    }
}
