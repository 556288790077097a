using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Tests.Backend;

/// <summary>Stands in for a screen: backend requests run as its routines.</summary>
public sealed class Caller : Component
{
}
