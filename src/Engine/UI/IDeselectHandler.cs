namespace Khiaban.Engine.UI;

/// <summary>The object stopped being the selected one (a press landed elsewhere, or it was switched off).</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect();
}
