/*
 * Adds a small y rotation on each update, proportional to elapsed time.
 */
using System.Numerics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Desktop.Demo;

/// <summary>Turns its object about y (coins).</summary>
public sealed class Spin : Component
{
    public float DegreesPerSecond { get; set; } = 120f;

    /// <summary>
    /// At 120, a 0.02 s frame adds 2.4, whatever the frame rate.
    /// </summary>
    protected override void Update() => Transform.Rotate(new Vector3(0f, DegreesPerSecond * Host.Time.DeltaTime, 0f));
}
