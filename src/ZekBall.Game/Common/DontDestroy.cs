using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Common;

/// <summary>Keeps its object alive across every later scene load. Duplicates are not checked: a scene loaded
/// twice leaves two kept copies.</summary>
public sealed class DontDestroy : Component
{
    protected override void Awake() => Host.Scenes.KeepAlive(GameObject);
}
