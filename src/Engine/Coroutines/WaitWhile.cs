namespace Khiaban.Engine;

/// <summary>Waits as long as the condition holds, checked once per frame.</summary>
public sealed class WaitWhile(Func<bool> condition) : CustomYieldInstruction
{
    public override bool keepWaiting => condition();
}
