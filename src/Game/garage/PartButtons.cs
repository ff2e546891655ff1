using Khiaban.Engine;

namespace Khiaban.Game.garage;

/// <summary>What the texture, wheel and spoiler buttons share: the purchase panel and the bounds of the owned lists.</summary>
internal static class PartButtons
{
    public static GaragePurchaseManager? Panel(EngineObject caller)
    {
        var panel = EngineObject.FindObjectOfType<GaragePurchaseManager>();
        if (panel is null)
        {
            Debug.LogError($"{caller.name}: there is no purchase panel in the scene.");
        }
        return panel;
    }

    public static bool InList(EngineObject caller, bool[]? owned, int index, string list)
    {
        if (owned is null || index < 0 || index >= owned.Length)
        {
            Debug.LogError($"{caller.name}: item {index} is outside the car's {list} list of {owned?.Length ?? 0}.");
            return false;
        }
        return true;
    }
}
