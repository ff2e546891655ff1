using CsCheck;

namespace Khiaban.Fuzzing;

/// <summary>
/// One kind of input from outside: how its cases are made (inside the running host), the hand-made
/// cases run every time before them, and what must hold when the game reads one.
/// </summary>
public sealed record FuzzKind(string name, Func<Gen<FuzzInput>> cases, Action<FuzzInput, FuzzCase> check)
{
    public Func<IEnumerable<FuzzInput>>? sweep { get; init; }
}
