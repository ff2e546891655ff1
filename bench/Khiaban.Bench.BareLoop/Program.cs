namespace Khiaban.Bench.BareLoop;

/// <summary>
/// The game's window with a bare raylib loop taking turns with our renderer in the one process, so
/// that whatever else the machine is doing weighs on both alike. Takes the game's options.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Khiaban.Desktop.Program.Run(args, static () => new BareComparison());
}
