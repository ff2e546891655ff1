namespace Khiaban.Engine;

/// <summary>An event without arguments, wired to buttons and scene callbacks.</summary>
public class GameEvent : GameEventBase<Action>
{
    public void Invoke() => ForEachListener(0, static (listener, _) => listener());
}
