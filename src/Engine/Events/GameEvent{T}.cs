namespace Khiaban.Engine;

/// <summary>An event with one argument (a slider's value, a toggle's state, a text field's text).</summary>
public class GameEvent<T> : GameEventBase<Action<T>>
{
    public void Invoke(T value) => ForEachListener(value, static (listener, v) => listener(v));
}
