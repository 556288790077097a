namespace ZekBall.Platform.Physics;

/// <summary>Contact events a physics world has handed to receivers, one count per handler call.</summary>
public struct ContactEventCounts
{
    public long TriggerEnters;
    public long TriggerExits;
    public long CollisionEnters;
    public long CollisionExits;

    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"trigger enters {TriggerEnters}, trigger exits {TriggerExits}, collision enters {CollisionEnters}, collision exits {CollisionExits}");
}
