using System.Globalization;
using System.Numerics;
using System.Text.Json;
using ZekBall.Game.Player;
using ZekBall.Game.Race;
using ZekBall.Game.Rivals;
using ZekBall.Game.Testing;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Desktop.Window;

/// <summary>
/// The --shots run: a picture at each moment of the race ("01-start.png", "02-hit.png", ...) and next to it a
/// JSON of the screen boxes (game-view pixels, top-left origin) of the runner, the rivals and the targets in
/// view, so a test can look at exactly those pixels.
/// </summary>
public sealed class MomentShots
{
    private readonly GameHost _host;
    private readonly string _folder;
    private readonly RaceMoments _moments;
    private readonly List<MeshRenderer> _renderers = new();
    private int _taken;

    public MomentShots(GameHost host, string folder)
    {
        _host = host;
        _folder = folder;
        _moments = new RaceMoments(host);
    }

    public bool Over => _moments.Over;

    public string? Poll() => _moments.Poll();

    /// <summary>Saves the frame in the back buffer with <paramref name="screenshot"/> and writes its boxes.</summary>
    public bool Save(string moment, Func<string, bool> screenshot)
    {
        _taken++;
        var stem = Path.Combine(_folder, _taken.ToString("00", CultureInfo.InvariantCulture) + "-" + moment);
        if (!screenshot(stem + ".png"))
        {
            return false;
        }

        try
        {
            var marks = new ShotMarks(moment, _host.Screen.Width, _host.Screen.Height, Boxes());
            File.WriteAllText(stem + ".json", JsonSerializer.Serialize(marks, ShotJson.Options));
            _host.Log.Info("moment '" + moment + "' shot: " + stem + ".png");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _host.Log.Error("the boxes of moment '" + moment + "' could not be written: " + e.Message);
            return false;
        }
    }

    private List<ShotBox> Boxes()
    {
        var boxes = new List<ShotBox>();
        var camera = Camera.FindMain(_host);
        if (camera == null)
        {
            return boxes;
        }

        var player = _host.Scenes.FindObjectOfType<HandsFeature>(includeInactive: true)?.player;
        if (player != null)
        {
            Add(boxes, camera, "runner", player.GameObject);
        }

        foreach (var rival in _host.Scenes.FindObjectsOfType<EnemyRefs>())
        {
            Add(boxes, camera, "rival", rival.GameObject);
        }

        foreach (var target in _host.Scenes.FindObjectsOfType<TargetRefs>())
        {
            // A broken glass or ring target is on its way out (it bursts and shrinks): nothing left to aim at.
            if (!(target.open && target.isGlass))
            {
                Add(boxes, camera, "target", target.GameObject);
            }
        }

        return boxes;
    }

    // The box on screen of every drawn shape under the object; nothing when part of it lies behind the camera.
    private void Add(List<ShotBox> boxes, Camera camera, string kind, GameObject root)
    {
        if (root.IsDestroyed || !root.ActiveInHierarchy)
        {
            return;
        }

        _renderers.Clear();
        root.GetComponentsInChildren(_renderers);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var r in _renderers)
        {
            if (!r.IsDrawn || r.Material.Color.A < 0.5f)
            {
                continue;
            }

            var m = r.WorldMatrix;
            for (var corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) == 0 ? -0.5f : 0.5f, (corner & 2) == 0 ? -0.5f : 0.5f, (corner & 4) == 0 ? -0.5f : 0.5f);
                var screen = camera.WorldToScreenPoint(Vector3.Transform(local, m));
                if (screen.Z <= camera.NearClip)
                {
                    return;
                }

                min = Vector2.Min(min, new Vector2(screen.X, screen.Y));
                max = Vector2.Max(max, new Vector2(screen.X, screen.Y));
            }
        }

        var w = _host.Screen.Width;
        var h = _host.Screen.Height;
        if (min.X > max.X || max.X < 0f || max.Y < 0f || min.X > w || min.Y > h)
        {
            return;
        }

        boxes.Add(new ShotBox(kind, root.Name, MathF.Round(min.X), MathF.Round(min.Y), MathF.Round(max.X - min.X), MathF.Round(max.Y - min.Y)));
    }
}
