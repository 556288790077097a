namespace ZekBall.Platform.Scenes;

/// <summary>
/// A template: a named factory that builds an object hierarchy. Every copy is built fresh, so copies share
/// nothing. While it builds, no Awake or OnEnable runs; the whole hierarchy wakes once it is complete and placed.
/// </summary>
public sealed class Prefab
{
    private readonly Action<GameObject> _build;

    public Prefab(string name, Action<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Whether copies start active; an inactive template builds inactive copies.</summary>
    public bool StartActive { get; init; } = true;

    internal void Build(GameObject root) => _build(root);

    public override string ToString() => Name;
}
