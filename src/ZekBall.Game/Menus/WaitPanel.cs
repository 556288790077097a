using System.Numerics;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Tweening;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Menus;

/// <summary>The shared wait panel: a turning indicator while backend requests run.</summary>
public sealed class WaitPanel : Component
{
    /// <summary>The indicator image that turns.</summary>
    public UiImage? loadImage;

    /// <summary>Seconds per turn.</summary>
    public float rotationSpeed = 1.5f;

    private Tween _spin;

    // One endless turn about the axis out of the screen; on real time so it still turns while the game is paused.
    protected override void Start()
    {
        if (loadImage == null || rotationSpeed <= 0f)
        {
            return;
        }

        _spin = loadImage.Transform.TweenLocalRotation(new Vector3(0f, 0f, -360f), rotationSpeed, RotateMode.FastBeyond360)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart)
            .SetUpdate(true);
    }

    protected override void OnDestroy() => _spin.Kill();

    /// <summary>Shows or hides the panel, with the view's animation when it has one.</summary>
    public void SetActive(bool active)
    {
        var view = GetComponent<UiView>();
        if (view != null)
        {
            view.SetShown(active);
        }
        else
        {
            GameObject.SetActive(active);
        }
    }
}
