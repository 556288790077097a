/*
 * A plan as AccountStore.Find reads it alongside its user.
 */
namespace ZekBall.Backend.Storage;

internal sealed record PlanRow(int Id, string Name, int Price, string Description, int LevelLimit);
