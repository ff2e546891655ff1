using Khiaban.Engine;
using Khiaban.Packages.Traffic;

namespace Khiaban.Game.missions;

/// <summary>On a car: marks each traffic car it runs into, once, and tells <see cref="Crashed"/>.</summary>
public class CrashCollision : Behaviour
{
    /// <summary>Raised at the first hit of each traffic car; a time race takes coins off its reward here.</summary>
    public GameEvent Crashed = new();

    // The traffic car's own body may have re-tagged itself for this same contact before this runs.
    private readonly HashSet<GameObject> _hit = [];

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.collider.gameObject;
        var fresh = other.tag == TrafficBody.BodyTag || (other.tag == TrafficBody.HitTag && other.GetComponent<TrafficBody>() is not null);
        if (!fresh || !_hit.Add(other))
        {
            return;
        }
        other.tag = TrafficBody.HitTag;
        Crashed.Invoke();
    }
}
