namespace Khiaban.Game.camera;

/// <summary>Tells the chase camera whether the car it follows is sliding sideways, for a followed object that is not driven by a car controller.</summary>
public interface IDriftSource
{
    bool isDrifting { get; }
}
