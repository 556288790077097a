/*
 * One sort key of a lobby query, ascending unless told otherwise; QueryLobbiesOptions.Order lists
 * them.
 */
namespace ZekBall.Platform.Services;

public sealed class QueryOrder
{
    public QueryOrder()
    {
    }

    public QueryOrder(bool asc, QueryField field)
    {
        Asc = asc;
        Field = field;
    }

    public bool Asc { get; set; } = true;

    public QueryField Field { get; set; }
}
