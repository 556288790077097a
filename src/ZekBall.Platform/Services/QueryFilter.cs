namespace ZekBall.Platform.Services;

/// <summary>One condition of a lobby query; the value is text even for numeric fields ("0").</summary>
public sealed class QueryFilter
{
    public QueryFilter()
    {
    }

    public QueryFilter(QueryField field, string value, QueryOperator op)
    {
        Field = field;
        Value = value;
        Op = op;
    }

    public QueryField Field { get; set; }

    public QueryOperator Op { get; set; }

    public string Value { get; set; } = "";
}
