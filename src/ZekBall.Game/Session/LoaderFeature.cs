using System.Collections;
using System.Numerics;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Timing;

namespace ZekBall.Game.Session;

/// <summary>
/// The loading screen: shows its view, loads the start-up scene "Preload" in the background and fills the bar
/// over <see cref="fillTime"/> while it does. The screen belongs to its own scene, so it goes when the start-up
/// scene takes over; when it lives on (kept alive), it fills the bar to the end over the scene it loaded, then
/// hides.
/// </summary>
public sealed class LoaderFeature : Component
{
    public LoaderViewRefs refs = new();

    /// <summary>Seconds the bar takes to fill.</summary>
    public float fillTime = 0.6f;

    /// <summary>Frames the background load is spread over (the bar needs a few to move).</summary>
    public int loadFrames = 3;

    /// <summary>The scene loaded in the background.</summary>
    public string sceneToLoad = StringHelper.PreloadSceneName;

    protected override void Start() => StartRoutine(Load());

    /// <summary>Sets the bar to x + (y − x) × progress wide, keeping its anchors.</summary>
    public void UpdateProgress(float progress)
    {
        var bar = refs.progressRect;
        if (bar == null)
        {
            return;
        }

        var range = refs.progressWidthRange;
        bar.SizeDelta = new Vector2(range.X + ((range.Y - range.X) * progress), bar.SizeDelta.Y);
    }

    private IEnumerator Load()
    {
        refs.view?.Show();
        var load = Host.Scenes.LoadSceneAsync(sceneToLoad, loadFrames);
        var t = 0f;
        var fill = fillTime > 0f ? fillTime : 0.001f;
        while (load.Progress < 0.9f || t <= 0.8f * fill)
        {
            Host.Log.Info("загрузка: " + load.Progress.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
            UpdateProgress(t / fill);
            if (t <= 0.8f * fill)
            {
                t += Host.Time.DeltaTime;
            }

            yield return Wait.NextFrame;
        }

        // The loaded scene is the active one once the load ends.
        while (Host.Scenes.ActiveScene.Name != sceneToLoad)
        {
            yield return Wait.Seconds(0.5f);
        }

        while (t <= fill)
        {
            UpdateProgress(t / fill);
            t += Host.Time.DeltaTime;
            yield return Wait.NextFrame;
        }

        refs.view?.Hide();
    }
}
