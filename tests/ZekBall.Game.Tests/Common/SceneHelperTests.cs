/*
 * Covers two small scene helpers: DontDestroy, which keeps its object across scene loads, and
 * WorldUIFaceToCamera, which turns a label to match the camera. Each test builds its scenes
 * through the shared scene host and reads the result from the live objects.
 */
using System.Numerics;
using ZekBall.Game.Common;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Tests.Common;

public sealed class SceneHelperTests : IDisposable
{
    private readonly SceneHost _sh = new();

    public void Dispose() => _sh.Dispose();

    [Fact]
    public void Loading_a_scene_with_a_kept_object_twice_keeps_two_copies()
    {
        _sh.Load("Preload", s =>
        {
            new GameObject("Session", s).AddComponent<DontDestroy>();
            new GameObject("Local", s);
        });
        // The name is already registered, so this empty builder is ignored and the first one runs
        // again, adding a second Session beside the kept one.
        _sh.Load("Preload", _ => { });
        _sh.Load("Lobby", s => new GameObject("Menu", s));

        var kept = _sh.Host.Scenes.FindObjectsOfType<DontDestroy>();
        Assert.Equal(2, kept.Count);
        Assert.All(kept, k => Assert.Equal("DontDestroyOnLoad", k.GameObject.Scene.Name));
        // Local carries no DontDestroy, so it goes away with its scene.
        Assert.Null(_sh.Host.Scenes.Find("Local"));
    }

    [Fact]
    public void A_world_label_turns_parallel_to_the_screen()
    {
        Camera? cam = null;
        WorldUIFaceToCamera? face = null;
        _sh.Load("Game", s =>
        {
            cam = new GameObject("Main Camera", s).AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0f, 8f, -10f);
            cam.Transform.EulerAngles = new Vector3(30f, 20f, 5f);
            face = new GameObject("Label", s).AddComponent<WorldUIFaceToCamera>();
            // The label stands off the camera's axis, so turning it towards the camera's position
            // would give a different direction from copying the camera's rotation.
            face.Transform.Position = new Vector3(4f, 1f, 12f);
        });

        _sh.Host.RunFrames(1);

        // The test does not set mainCam, so the component must have found the camera itself.
        Assert.Same(cam, face!.mainCam);
        // Forward alone would leave the roll open; together with up it fixes the whole rotation,
        // including the camera's 5 degrees of tilt.
        Assert.True(Vector3.Distance(cam!.Transform.Forward, face.Transform.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(cam.Transform.Up, face.Transform.Up) < 1e-4f);
    }
}
