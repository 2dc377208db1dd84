using Tessera.Platform;

namespace Tessera.UI;

/// <summary>Rocks the node back and forth while it is shown (the ringing alarm clock).</summary>
public sealed class Shake : Component
{
    /// <summary>Largest turn either way, in degrees.</summary>
    public float degrees = 14f;

    /// <summary>Swings per second.</summary>
    public float rate = 3f;

    private float _t;

    protected override void OnEnable() => _t = 0;

    protected internal override void Update(float dt)
    {
        _t += dt;
        Node.LocalRotation = degrees * MathF.Sin(_t * rate * MathF.Tau);
    }
}
