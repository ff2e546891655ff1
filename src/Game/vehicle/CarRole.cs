namespace Khiaban.Game.vehicle;

/// <summary>What a car template is made for: how its body is tagged and what drives it.</summary>
public enum CarRole
{
    /// <summary>The player's car: body tagged "PlayerBody" on layer 12, keyboard input.</summary>
    Player,

    /// <summary>An AI racer: body tagged "RacerCarBody", an AI driver that brake zones slow down.</summary>
    Racer,

    /// <summary>A garage model: the same car with its body held still.</summary>
    Showroom,
}
