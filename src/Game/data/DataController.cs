using Khiaban.Engine;

namespace Khiaban.Game.data;

/// <summary>Wallet and garage switches for the scenes to bind to buttons and events.</summary>
public class DataController : Behaviour
{
    public void SetMony(int i) => CGData.SetMoney(i, "a gift");

    /// <summary>Makes garage customisation free for customisation components that start from now on.</summary>
    public void SetTuningfree() => CGData.Data.S1 = true;
}
