namespace Khiaban.Game.camera;

/// <summary>Tells the chase camera whether the car it follows is sliding sideways (the car's vehicle controller answers).</summary>
public interface IDriftSource
{
    bool isDrifting { get; }
}
