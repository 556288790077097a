using ZekBall.Platform.Scenes;
using ZekBall.Platform.Tweening;

namespace ZekBall.Game.Online;

/// <summary>Moves the menu camera between the menu view and the lobby view, where the two figures stand.</summary>
public sealed class LobbyCamera : Component
{
    public const float ToPlayersDuration = 2f;
    public const float ToMenuDuration = 1f;

    /// <summary>The menu view.</summary>
    public Transform? place1;

    /// <summary>The lobby view.</summary>
    public Transform? place2;

    private Tween _move;
    private Tween _turn;

    public void Move(bool toPlayers)
    {
        var target = toPlayers ? place2 : place1;
        if (target == null)
        {
            Host.Log.Warning("LobbyCamera: no marker for the " + (toPlayers ? "lobby" : "menu") + " view");
            return;
        }

        var duration = toPlayers ? ToPlayersDuration : ToMenuDuration;
        _move.Kill();
        _turn.Kill();
        _move = Transform.TweenPosition(target.Position, duration).SetEase(Ease.OutQuad);
        _turn = Transform.TweenRotation(target.EulerAngles, duration).SetEase(Ease.OutQuad);
    }
}
