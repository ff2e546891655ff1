namespace Khiaban.Bench;

/// <summary>Runs one named benchmark and prints its figures: <c>dotnet run -c Release --project bench/Khiaban.Bench -- NAME</c>.</summary>
public static class Program
{
    private static readonly SortedDictionary<string, (string About, Func<string[], int> Run)> Benchmarks = new(StringComparer.Ordinal);

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" || !Benchmarks.TryGetValue(args[0], out var bench))
        {
            Console.WriteLine("usage: Khiaban.Bench NAME [options]");
            foreach (var (name, entry) in Benchmarks)
            {
                Console.WriteLine($"  {name,-12} {entry.About}");
            }
            return args.Length == 0 || args[0] is "--help" or "-h" ? 0 : 2;
        }
        return bench.Run(args[1..]);
    }

    internal static void Add(string name, string about, Func<string[], int> run) => Benchmarks[name] = (about, run);
}
