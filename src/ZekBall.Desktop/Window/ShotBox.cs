namespace ZekBall.Desktop.Window;

/// <summary>An object's box on a picture, in pixels from the top-left corner; it may reach past the edges.</summary>
public sealed record ShotBox(string Kind, string Name, float X, float Y, float Width, float Height);
