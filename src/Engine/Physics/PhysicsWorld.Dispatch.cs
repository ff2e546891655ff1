namespace Khiaban.Engine;

/// <summary>Raising the step's contact and trigger callbacks, after the step, in an order that only the scene decides.</summary>
internal static partial class PhysicsWorld
{
    private static readonly List<(ulong Key, ContactPair Pair, Collision ForA, Collision ForB)> Entered = [];
    private static readonly List<(ulong Key, ContactPair Pair)> Left = [];

    private static void Dispatch()
    {
        if (Entered.Count == 0 && Left.Count == 0 && !triggers.hasNews)
        {
            return;
        }
        // Sorted by the pair's instance ids: the same scene raises its callbacks in the same order.
        Left.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        Entered.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        var left = Left.ToArray();
        var entered = Entered.ToArray();
        Left.Clear();
        Entered.Clear();
        var (triggersLeft, triggersEntered) = triggers.TakeEvents();
        // Every exit before any entry; contacts before triggers.
        foreach (var (_, pair) in left)
        {
            PhysicsCallbacks.CollisionExit(pair);
        }
        foreach (var (_, pair) in triggersLeft)
        {
            PhysicsCallbacks.TriggerExit(pair);
        }
        foreach (var (_, pair, forA, forB) in entered)
        {
            PhysicsCallbacks.CollisionEnter(pair, forA, forB);
        }
        foreach (var (_, pair) in triggersEntered)
        {
            PhysicsCallbacks.TriggerEnter(pair);
        }
        triggers.RaiseStays();
    }

    private static void ClearEvents()
    {
        Entered.Clear();
        Left.Clear();
    }
}
