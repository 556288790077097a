namespace ZekBall.Platform.Rendering;

/// <summary>
/// What a drawer reads each frame: the enabled renderers, effects, labels, ripples, lights and cameras of a host.
/// Components add themselves when enabled and leave when disabled, so the drawer walks plain lists instead
/// of searching the scenes.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<ParticleEffect> _effects = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<WorldLabel> _labels = new();
    private readonly List<ScreenLabel> _screenLabels = new();
    private readonly List<DirectionalLight> _lights = new();
    private readonly List<ScreenRipples> _ripples = new();

    internal RenderWorld(Hosting.GameHost host) => Host = host;

    internal Hosting.GameHost Host { get; }

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    public IReadOnlyList<ParticleEffect> Effects => _effects;

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<WorldLabel> Labels => _labels;

    public IReadOnlyList<ScreenLabel> ScreenLabels => _screenLabels;

    public IReadOnlyList<DirectionalLight> Lights => _lights;

    public IReadOnlyList<ScreenRipples> Ripples => _ripples;

    /// <summary>Frames per second the game asks for; -1 leaves it to the window.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>
    /// A name the game asks the window to save this frame's picture under (scripted runs mark their moments with
    /// it); the window clears it once handled. A host without a window, or one not asked to keep such pictures,
    /// ignores it.
    /// </summary>
    public string? ScreenshotRequest { get; set; }

    /// <summary>The camera marked main, else the first enabled one; null when none is enabled.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (var i = 0; i < _cameras.Count; i++)
            {
                if (_cameras[i].IsMain)
                {
                    return _cameras[i];
                }
            }

            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    /// <summary>The first enabled light, or null.</summary>
    public DirectionalLight? Sun => _lights.Count > 0 ? _lights[0] : null;

    internal void Add(MeshRenderer r) => AddOnce(_renderers, r);

    internal void Remove(MeshRenderer r) => _renderers.Remove(r);

    internal void Add(ParticleEffect e) => AddOnce(_effects, e);

    internal void Remove(ParticleEffect e) => _effects.Remove(e);

    internal void Add(Camera c) => AddOnce(_cameras, c);

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(WorldLabel l) => AddOnce(_labels, l);

    internal void Remove(WorldLabel l) => _labels.Remove(l);

    internal void Add(ScreenLabel l) => AddOnce(_screenLabels, l);

    internal void Remove(ScreenLabel l) => _screenLabels.Remove(l);

    internal void Add(DirectionalLight l) => AddOnce(_lights, l);

    internal void Remove(DirectionalLight l) => _lights.Remove(l);

    internal void Add(ScreenRipples r) => AddOnce(_ripples, r);

    internal void Remove(ScreenRipples r) => _ripples.Remove(r);

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }
}
