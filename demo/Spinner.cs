using Kelvo.Engine;

namespace Kelvo.Vemtro;

/// <summary>Turns its object about the world's up axis, so a running window visibly runs the loop.</summary>
internal sealed class Spinner : Behaviour
{
    /// <summary>Turning speed in degrees per second; defaults to 45.</summary>
    public float degreesPerSecond = 45f;

    protected override void Update()
    {
        transform.Rotate(0f, degreesPerSecond * Time.deltaTime, 0f, Space.World);
    }
}
