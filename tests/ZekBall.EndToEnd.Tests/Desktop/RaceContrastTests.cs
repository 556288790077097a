using System.Text.Json;
using Raylib_cs;
using Xunit.Abstractions;
using ZekBall.Desktop.Window;
using ZekBall.EndToEnd.Tests.Support;

namespace ZekBall.EndToEnd.Tests.Desktop;

/// <summary>
/// A scripted race in a real window with pictures at its moments: what the player must see — the runner, the
/// targets, the rivals — stands out from the world around it. Each object's pixels are compared with a band of
/// pixels around its box on screen (the box comes with the picture).
/// </summary>
public sealed class RaceContrastTests : IClassFixture<XvfbDisplay>, IDisposable
{
    /// <summary>Colour distance (Euclidean, 0-255 channels) at which a pixel counts as unlike the surroundings.</summary>
    private const double Unlike = 60;

    private readonly XvfbDisplay _x;
    private readonly ITestOutputHelper _output;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zekball-moments-" + Guid.NewGuid().ToString("N"));

    public RaceContrastTests(XvfbDisplay x, ITestOutputHelper output)
    {
        _x = x;
        _output = output;
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [WindowFact]
    public void Runner_targets_and_rivals_stand_out_from_the_world_at_every_moment_of_a_race()
    {
        Assert.True(_x.Display != null, "Xvfb did not start");
        var shots = Path.Combine(_dir, "shots");
        var (code, output) = ZekballProcess.Run(
            ["--level", "5", "--seed", "1", "--autoplay-skill", "1", "--autoplay-levels", "1", "--width", "540", "--height", "960", "--quality", "high", "--shots", shots],
            _x.Display,
            timeoutSeconds: 300);
        Assert.True(code == 0, "exit " + code + ":\n" + output);

        var moments = Directory.GetFiles(shots, "*.json").Order(StringComparer.Ordinal).ToList();
        var names = moments.Select(f => Path.GetFileNameWithoutExtension(f)[3..]).ToList();
        Assert.Contains("start", names);
        Assert.Contains("hit", names);

        var problems = new List<string>();
        foreach (var file in moments)
        {
            var marks = JsonSerializer.Deserialize<ShotMarks>(File.ReadAllText(file), ShotJson.Options)!;
            var png = PngPixels.Load(Path.ChangeExtension(file, ".png"));
            Assert.Equal((marks.Width, marks.Height), (png.Width, png.Height));

            if (marks.Moment == "start")
            {
                // The measure itself: at the start, a patch of the road under the camera does not stand out from it.
                var road = new ShotBox("road", "Road", 250, 880, 40, 40);
                Assert.True(Share(png, road, out _) < 0.1, "a patch of road stands out from the road");
            }

            // The runner in every picture; the nearest target and rival where one is in view (the nearest is the
            // largest; those further off may stand behind others).
            var runner = marks.Boxes.SingleOrDefault(b => b.Kind == "runner");
            Assert.True(runner != null, marks.Moment + ": no runner in view");
            Check(png, marks.Moment, runner, 0.2, problems);
            // Over the line the "1ST PLACE!" banner has the picture's middle; the ring targets come after it.
            var target = marks.Moment == "finish" ? null : Nearest(marks, "target", png, 14f);
            if (target != null)
            {
                Check(png, marks.Moment, target, 0.35, problems);
            }

            var rival = Nearest(marks, "rival", png, 24f);
            if (rival != null)
            {
                Check(png, marks.Moment, rival, 0.2, problems);
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // The largest box of a kind wholly inside the view and below the HUD's top rows, at least min pixels across.
    private static ShotBox? Nearest(ShotMarks marks, string kind, PngPixels png, float min) => marks.Boxes
        .Where(b => b.Kind == kind && b.Width >= min && b.Height >= min && b.X >= 0 && b.Y >= 160 && b.X + b.Width <= png.Width && b.Y + b.Height <= png.Height)
        .OrderByDescending(b => b.Width * b.Height)
        .FirstOrDefault();

    // The share of the object's pixels unlike the typical colour of the band around its box must reach a floor.
    private void Check(PngPixels png, string moment, ShotBox box, double floor, List<string> problems)
    {
        var share = Share(png, box, out var typical);
        var line = moment + ": " + box.Kind + " " + box.Name + " at " + box.X + "," + box.Y + " " + box.Width + "x" + box.Height
            + " against " + typical.R + "," + typical.G + "," + typical.B + ": " + share.ToString("P0", System.Globalization.CultureInfo.InvariantCulture)
            + " of its pixels stand out (needs " + floor.ToString("P0", System.Globalization.CultureInfo.InvariantCulture) + ")";
        _output.WriteLine(line);
        if (share < floor)
        {
            problems.Add(line);
        }
    }

    private static double Share(PngPixels png, ShotBox box, out Color typical)
    {
        var band = Math.Max(6, (int)(0.3 * Math.Min(box.Width, box.Height)));
        int x0 = (int)box.X, y0 = (int)box.Y, x1 = (int)(box.X + box.Width), y1 = (int)(box.Y + box.Height);
        var around = new List<Color>();
        for (var y = Math.Max(0, y0 - band); y < Math.Min(png.Height, y1 + band); y++)
        {
            for (var x = Math.Max(0, x0 - band); x < Math.Min(png.Width, x1 + band); x++)
            {
                if (x < x0 || x >= x1 || y < y0 || y >= y1)
                {
                    around.Add(png[x, y]);
                }
            }
        }

        typical = Median(around);
        int inside = 0, unlike = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(png.Height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(png.Width, x1); x++)
            {
                inside++;
                if (Distance(png[x, y], typical) > Unlike)
                {
                    unlike++;
                }
            }
        }

        return inside > 0 ? unlike / (double)inside : 0;
    }

    private static Color Median(List<Color> colours)
    {
        if (colours.Count == 0)
        {
            return new Color(0, 0, 0, 255);
        }

        static byte Mid(IEnumerable<byte> values)
        {
            var sorted = values.Order().ToArray();
            return sorted[sorted.Length / 2];
        }

        return new Color(Mid(colours.Select(c => c.R)), Mid(colours.Select(c => c.G)), Mid(colours.Select(c => c.B)), (byte)255);
    }

    private static double Distance(Color a, Color b)
    {
        double dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B;
        return Math.Sqrt((dr * dr) + (dg * dg) + (db * db));
    }
}
