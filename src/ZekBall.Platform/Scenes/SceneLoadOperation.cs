using ZekBall.Platform.Timing;

namespace ZekBall.Platform.Scenes;

/// <summary>A scene load in progress. A routine can yield it to wait for the load.</summary>
public sealed class SceneLoadOperation : IWaitCondition
{
    internal SceneLoadOperation(string sceneName, int framesToLoad)
    {
        SceneName = sceneName;
        FramesToLoad = framesToLoad;
    }

    public string SceneName { get; }

    internal int FramesToLoad { get; }

    internal int FramesDone { get; set; }

    /// <summary>0 to 0.9 while loading, 1 once the scene is active.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    public bool IsComplete => IsDone;

    public Scene? Scene { get; internal set; }

    public event Action<SceneLoadOperation>? Completed;

    internal void Complete(Scene scene)
    {
        Scene = scene;
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
