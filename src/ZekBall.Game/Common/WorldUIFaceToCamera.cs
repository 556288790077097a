using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Common;

/// <summary>Turns its object parallel to the screen every frame, after every other update, so its front
/// always faces the main camera.</summary>
public sealed class WorldUIFaceToCamera : Component
{
    /// <summary>The scene's main camera, taken when the component first runs.</summary>
    public Camera? mainCam;

    protected override void Start() => mainCam ??= Camera.FindMain(Host);

    protected override void LateUpdate()
    {
        if (mainCam == null || mainCam.IsDestroyed)
        {
            return;
        }

        var cam = mainCam.Transform;
        Transform.LookAt(Transform.Position + cam.Forward, cam.Up);
    }
}
