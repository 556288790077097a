namespace ZekBall.Backend.Options;

/// <summary>A subscription plan; a level limit of 0 opens every level.</summary>
public sealed class PlanOptions
{
    public int Id { get; set; }

    public string Name { get; set; } = "";

    public int Price { get; set; }

    public int LevelLimit { get; set; }

    public string Description { get; set; } = "";
}
