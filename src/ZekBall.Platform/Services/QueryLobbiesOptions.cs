namespace ZekBall.Platform.Services;

/// <summary>A lobby query. Without <see cref="Count"/> the service's page of 25 applies; at most 100.</summary>
public sealed class QueryLobbiesOptions
{
    public List<QueryFilter> Filters { get; set; } = [];

    public List<QueryOrder> Order { get; set; } = [];

    public int? Count { get; set; }

    public int? Skip { get; set; }
}
