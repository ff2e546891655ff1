using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game.missions;

/// <summary>A coin's look: it turns on the spot, and once taken it is hidden (look and volume) until <see cref="ComeBackAfter"/> seconds have passed.</summary>
public class CoinSpin : Behaviour
{
    /// <summary>Degrees a second.</summary>
    public float Speed = 120f;

    public float ComeBackAfter = 180f;
    public Transform? Look;

    private float _hiddenFor = -1f;

    public bool taken => _hiddenFor >= 0f;

    public void Hide()
    {
        _hiddenFor = 0f;
        Show(false);
    }

    protected override void Update()
    {
        if (_hiddenFor >= 0f)
        {
            _hiddenFor += Time.deltaTime;
            if (_hiddenFor >= ComeBackAfter)
            {
                _hiddenFor = -1f;
                Show(true);
            }
            return;
        }
        if (Look is { } look && look)
        {
            look.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Speed * Time.deltaTime * Mathf.Deg2Rad);
        }
    }

    private void Show(bool on)
    {
        Look?.gameObject.SetActive(on);
        foreach (var collider in GetComponents<Collider>())
        {
            collider.enabled = on;
        }
    }
}
