namespace ZekBall.Platform.Physics;

/// <summary>What a ray walk does at each leaf it reaches; <see cref="Bound"/> may shrink as hits are found.</summary>
internal interface IRayVisitor
{
    float Bound { get; }

    void Visit(ColliderEntry entry);
}
