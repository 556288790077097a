using System.Numerics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Desktop.Demo;

/// <summary>Runs its object along +z and back to the start at the end of the road; a stand-in for a runner.</summary>
public sealed class DemoRunner : Component
{
    public float Speed { get; set; } = 3f;

    public float RoadLength { get; set; } = 60f;

    public bool Running { get; set; } = true;

    protected override void Start() => GetComponent<Animator>()?.SetBool("Run", Running);

    protected override void Update()
    {
        var animator = GetComponent<Animator>();
        animator?.SetBool("Run", Running);
        if (!Running)
        {
            return;
        }

        var p = Transform.Position + new Vector3(0f, 0f, Speed * Host.Time.DeltaTime);
        if (p.Z > RoadLength - 6f)
        {
            p.Z = 0f;
        }

        Transform.Position = p;
    }
}
