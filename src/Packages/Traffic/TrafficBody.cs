using Khiaban.Engine;

namespace Khiaban.Packages.Traffic;

/// <summary>
/// On a traffic car's body collider: tagged <see cref="BodyTag"/>, and retagged <see cref="HitTag"/>
/// once the player's car runs into it, so the game can tell a car the player has hit.
/// </summary>
public sealed class TrafficBody : Behaviour
{
    public const string BodyTag = "Traffic Body";

    public const string HitTag = "Traffic Car";

    /// <summary>The player's car; set by the system.</summary>
    public Transform? player;

    public bool hitByPlayer => gameObject.tag == HitTag;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (player is { } p && p && (collision.transform == p || collision.transform.IsChildOf(p)))
        {
            gameObject.tag = HitTag;
        }
    }

    internal void ResetTag() => gameObject.tag = BodyTag;
}
