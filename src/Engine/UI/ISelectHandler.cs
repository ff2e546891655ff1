namespace Khiaban.Engine.UI;

/// <summary>The object became the selected one (a press landed on it, or code selected it).</summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect();
}
