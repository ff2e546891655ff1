namespace Khiaban.Engine.UI;

/// <summary>The common base of the UI event handler interfaces a component implements to receive pointer events.</summary>
public interface IEventSystemHandler
{
}
