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

    /// <summary>
    /// Brings a used copy back to what <see cref="Build"/> made of it (fields, flags, tags, child objects switched
    /// on or off). A template with one can be pooled: <c>GameHost.Spawn</c> then hands out a copy
    /// that was destroyed earlier, reset, instead of building another.
    /// </summary>
    public Action<GameObject>? Reset { get; init; }

    internal void Build(GameObject root) => _build(root);

    public override string ToString() => Name;
}
