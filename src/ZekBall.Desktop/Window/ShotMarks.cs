namespace ZekBall.Desktop.Window;

/// <summary>What a moment's picture shows where: the moment, the view's size and the boxes in it.</summary>
public sealed record ShotMarks(string Moment, int Width, int Height, IReadOnlyList<ShotBox> Boxes);
