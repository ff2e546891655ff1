using System.Collections;
using Khiaban.Engine;

namespace Khiaban.Game.ui;

/// <summary>A world sprite that rises ever faster and fades, then after <see cref="ResetTime"/> jumps back and stops.</summary>
public class SpriteDissaPear : Behaviour
{
    /// <summary>Rise acceleration and fade rate, per second.</summary>
    public float Speed = 0.1f;

    public float ResetTime = 1f;

    public SpriteRenderer? spriteRenderer;

    public float alpha = 1f;

    /// <summary>The rise of the current frame, in engine units.</summary>
    public float z;

    /// <summary>The world height the object had when it was enabled.</summary>
    public float constany;

    private Coroutine? _reset;

    protected override void OnEnable()
    {
        constany = transform.position.Y;
        spriteRenderer = GetComponent<SpriteRenderer>();
        if (spriteRenderer is null)
        {
            Debug.LogError($"SpriteDissaPear on \"{gameObject.name}\": the object has no sprite renderer; it rises without fading.");
        }
        // Enabled again before the last reset came: that reset would cut this run short.
        if (_reset is not null)
        {
            StopCoroutine(_reset);
        }
        _reset = StartCoroutine(ResetLater());
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        z += Speed * dt;
        var position = transform.position;
        transform.position = position with { Y = position.Y + z };
        alpha -= Speed * dt;
        SetOpacity(alpha);
    }

    private IEnumerator ResetLater()
    {
        yield return new WaitForSeconds(ResetTime);
        _reset = null;
        SetOpacity(1f);
        var position = transform.position;
        transform.position = position with { Y = constany };
        alpha = 1f;
        z = 0f;
        enabled = false;
    }

    private void SetOpacity(float value)
    {
        if (spriteRenderer is not null && spriteRenderer)
        {
            var color = spriteRenderer.color;
            color.a = value;
            spriteRenderer.color = color;
        }
    }
}
