namespace ZekBall.Backend.Services;

/// <summary>One query condition, already checked: a column of the lobby table, an operator and a value.</summary>
internal sealed record LobbyFilter(string Column, string Operator, object Value);
