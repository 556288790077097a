using System.Numerics;
using Raylib_cs;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Rendering;
using PColor = ZekBall.Platform.Rendering.Color;

namespace ZekBall.Desktop.Drawing;

/// <summary>
/// Draws the host's render world in 3D from the main camera, mirrored into raylib's right-handed space:
/// mesh renderers (posed by their animator), particles, then the world labels as text at their projected
/// points. At <see cref="RenderQuality.High"/> the sky is a gradient behind everything, the sun casts shadows
/// through a shadow map, faces take light from the sky above and the ground below, and distance fades into the
/// horizon's colour.
/// </summary>
public sealed class SceneDrawer : IDisposable
{
    private static readonly Vector4 PlainUv = new(0f, 0f, 1f, 1f);
    private static readonly PColor Sky = new(0.53f, 0.75f, 0.92f);
    private static readonly PColor Zenith = new(0.3f, 0.55f, 0.9f);
    private static readonly PColor Horizon = new(0.78f, 0.88f, 0.96f);
    private static readonly PColor GroundLight = new(0.42f, 0.4f, 0.32f);
    private static readonly Vector3 DefaultSun = new(-0.35f, -1f, 0.55f);

    // The line of sight ends at the runner's hands, not at its feet on the road.
    private static readonly Vector3 SightHeight = new(0f, 1f, 0f);
    private readonly GameHost _host;
    private readonly MeshBatcher _batcher;
    private readonly TextureLibrary _textures;
    private readonly FontLibrary _fonts;
    private readonly CodepointBuffer _label = new();
    private SunShading? _sunShading;
    private bool _highUnavailable;

    // Each animator's pose as one matrix, worked out once a frame for all the renderers below it.
    private readonly Dictionary<Animator, Matrix4x4> _poses = new(ReferenceEqualityComparer.Instance);

    public SceneDrawer(GameHost host, MeshBatcher batcher, TextureLibrary textures, FontLibrary fonts)
    {
        _host = host;
        _batcher = batcher;
        _textures = textures;
        _fonts = fonts;
        _batcher.AtlasCell = textures.AtlasCellScale;
        _batcher.PlainCell = textures.WhiteCell;
    }

    /// <summary>How much each frame draws; see <see cref="RenderQuality"/>.</summary>
    public RenderQuality Quality { get; set; } = RenderQuality.Low;

    /// <summary>Whether high quality renders the shadow map each frame (off only to time what the pass costs).</summary>
    public bool ShadowPass { get; set; } = true;

    /// <summary>Whether low quality draws the scenery too (on only to time what the scenery costs).</summary>
    public bool DetailsAtLow { get; set; }

    /// <summary>The pose the last frame was drawn from.</summary>
    public CameraPose Camera { get; private set; } = CameraPose.Default;

    public void Draw(int width, int height)
    {
        var world = _host.Rendering;
        var camera = world.MainCamera;
        var pose = camera != null
            ? new CameraPose(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, camera.NearClip, camera.FarClip)
            : CameraPose.Default;
        Camera = pose;
        var sun = world.Sun;
        if (sun != null && !sun.IsActiveAndEnabled)
        {
            sun = null;
        }

        var shading = Quality == RenderQuality.High ? HighShading() : null;
        if (shading != null)
        {
            var horizon = sun?.HorizonColor ?? Horizon;
            FrameClear.All(Colors.ToRaylib(horizon));
            DrawSky(pose, width, height, sun?.SkyColor ?? Zenith, horizon);
            SetSunLight(shading, sun, pose.Position);
        }
        else
        {
            FrameClear.All(Colors.ToRaylib(camera?.BackgroundColor ?? Sky));
            SetPlainLight(sun);
        }

        if (_batcher.Atlas.Id == 0 && (world.Renderers.Count > 0 || world.Effects.Count > 0))
        {
            // Screens without a scene (loading, sign-in) never pay for the atlas upload.
            _batcher.Atlas = _textures.Atlas;
        }

        try
        {
            CollectRenderers(world.Renderers, camera, details: shading != null || DetailsAtLow);
            CollectParticles(world.Effects);
        }
        finally
        {
            // Whatever was collected is drawn (and the lists emptied), and the 3D pass always closes.
            try
            {
                if (ShadowPass)
                {
                    shading?.RenderShadowMap(_batcher, sun?.Direction ?? DefaultSun, pose);
                }
            }
            finally
            {
                Begin3D(pose);
                try
                {
                    if (shading != null)
                    {
                        shading.BindShadowMap();
                        _batcher.Flush(pose.Position, shading.Textured, shading.Plain);
                        SunShading.UnbindShadowMap();
                    }
                    else
                    {
                        _batcher.Flush(pose.Position);
                    }
                }
                finally
                {
                    End3D();
                }
            }
        }

        DrawLabels(world.Labels, camera, pose, width, height);
    }

    // Made when high quality is first drawn; a GL that cannot render depth textures stays low, said once.
    private SunShading? HighShading()
    {
        if (_sunShading == null && !_highUnavailable)
        {
            var made = new SunShading(_textures.AtlasCellScale);
            if (made.Available)
            {
                _sunShading = made;
                _host.Log.Info("sun shadows: a " + SunShading.MapSize + " texel map, " + (made.HardwareCompare ? "compared by the GPU" : "compared in the shader"));
            }
            else
            {
                made.Dispose();
                _highUnavailable = true;
                _host.Log.Warning("high drawing quality is not available on this renderer (no depth texture or shader); drawing low");
            }
        }

        return _sunShading;
    }

    private void SetPlainLight(DirectionalLight? sun)
    {
        if (sun != null)
        {
            var c = sun.Color;
            var i = MathF.Max(0f, sun.Intensity);
            var a = sun.Ambient;
            _batcher.SetLight(sun.Direction, new Vector3(c.R * i, c.G * i, c.B * i), (a.R + a.G + a.B) / 3f);
        }
        else
        {
            _batcher.SetLight(DefaultSun, Vector3.One, 0.45f);
        }
    }

    // The sky's light is the sky's colour washed towards white, as strong as the plain look's ambient; the sun
    // gives the rest, so a sunlit face is about as bright as in the plain look and a shadowed one is sky blue.
    private static void SetSunLight(SunShading shading, DirectionalLight? sun, Vector3 viewPosition)
    {
        var c = sun?.Color ?? new PColor(1f, 0.96f, 0.9f);
        var i = MathF.Max(0f, sun?.Intensity ?? 1f);
        var a = sun?.Ambient ?? new PColor(0.45f, 0.47f, 0.52f);
        var level = (a.R + a.G + a.B) / 3f;
        var sky = ToVector(sun?.SkyColor ?? Zenith);
        var ground = ToVector(sun?.GroundColor ?? GroundLight);
        var skyLight = Vector3.Lerp(sky, Vector3.One, 0.45f) * (level * 1.35f);
        var groundLight = ground * (level * 1.9f);
        var sunLight = new Vector3(c.R, c.G, c.B) * (i * (1f - (level * 0.55f)));
        shading.SetLight(sun?.Direction ?? DefaultSun, sunLight, skyLight, groundLight, ToVector(sun?.HorizonColor ?? Horizon),
            sun?.FogStart ?? 45f, sun?.FogEnd ?? 140f, viewPosition);
    }

    private static Vector3 ToVector(PColor c) => new(c.R, c.G, c.B);

    /// <summary>
    /// The sky behind the world: from the zenith colour half a screen's height above the horizon down to the
    /// horizon's colour at the horizon, which the camera's pitch places on the screen; below it the horizon's colour.
    /// </summary>
    private static void DrawSky(CameraPose pose, int width, int height, PColor zenith, PColor horizon)
    {
        var tanHalf = MathF.Tan(pose.FieldOfView * MathF.PI / 360f);
        var pitch = MathF.Asin(Math.Clamp(pose.Forward.Y, -1f, 1f));
        var horizonY = (int)(height * 0.5f * (1f + (MathF.Tan(pitch) / tanHalf)));
        if (horizonY <= 0)
        {
            return;
        }

        var span = height / 2;
        Raylib.DrawRectangleGradientV(0, horizonY - span, width, span, Colors.ToRaylib(zenith), Colors.ToRaylib(horizon));
        if (horizonY > span)
        {
            Raylib.DrawRectangle(0, 0, width, horizonY - span, Colors.ToRaylib(zenith));
        }
    }

    public void Dispose()
    {
        _sunShading?.Dispose();
        _sunShading = null;
    }

    // The pose turns the figure about the animator's object, whichever child is drawn.
    private Matrix4x4 PoseOf(Animator animator)
    {
        if (!_poses.TryGetValue(animator, out var pose))
        {
            var frame = animator.Transform.LocalToWorldMatrix;
            pose = Matrix4x4.Invert(frame, out var inverse) ? inverse * PoseOffsets.Local(animator) * frame : Matrix4x4.Identity;
            _poses.Add(animator, pose);
        }

        return pose;
    }

    private void CollectRenderers(IReadOnlyList<MeshRenderer> renderers, Camera? camera, bool details)
    {
        _poses.Clear();
        // What the camera follows must stay in sight: shapes between it and the camera are faded.
        var followed = camera?.GetComponent<FollowCamera>()?.Target;
        var sightFrom = camera != null ? camera.Transform.Position : Vector3.Zero;
        var sightTo = followed != null && !followed.GameObject.IsDestroyed ? followed.Position + SightHeight : sightFrom;
        var margin = camera != null ? camera.NearClip * 1.5f : 0f;
        var checkSight = followed != null && sightTo != sightFrom;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsDrawn || (r.IsDetail && !details))
            {
                continue;
            }

            var matrix = r.WorldMatrix;
            var animator = r.GetComponentInParent<Animator>();
            if (animator != null && animator.IsActiveAndEnabled)
            {
                matrix *= PoseOf(animator);
            }

            var shape = r.Shape;
            var material = r.Material;
            var color = material.Color.ToVector4();
            if (checkSight && ViewOcclusion.Blocks(matrix, sightFrom, sightTo, margin) && !IsUnder(r.Transform, followed!))
            {
                color.W *= ViewOcclusion.FadedAlpha;
            }

            var cell = _textures.CellOf(material.Texture, out var seeThrough);
            _batcher.Add(shape, Vector3.One, matrix, color, cell, Uv(material), seeThrough);
            var accent = r.SecondMaterial;
            if (accent != null)
            {
                // The accent part: a band around the middle of the shape, just proud of its surface.
                var band = Matrix4x4.CreateScale(1.04f, 0.22f, 1.04f) * matrix;
                var bandShape = shape is PrimitiveShape.Box or PrimitiveShape.Plane ? PrimitiveShape.Box : PrimitiveShape.Cylinder;
                var accentCell = _textures.CellOf(accent.Texture, out var accentSeeThrough);
                _batcher.Add(bandShape, Vector3.One, band, accent.Color.ToVector4(), accentCell, Uv(accent), accentSeeThrough);
            }
        }
    }

    private static bool IsUnder(ZekBall.Platform.Scenes.Transform t, ZekBall.Platform.Scenes.Transform root)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }

        return false;
    }

    private void CollectParticles(IReadOnlyList<ParticleEffect> effects)
    {
        var white = _textures.WhiteCell;
        for (var i = 0; i < effects.Count; i++)
        {
            var effect = effects[i];
            if (!effect.IsActiveAndEnabled)
            {
                continue;
            }

            var shape = effect.Kind switch
            {
                ParticleKind.Confetti => PrimitiveShape.Box,
                ParticleKind.Coins => PrimitiveShape.Cylinder,
                _ => PrimitiveShape.Sphere,
            };
            var thin = effect.Kind switch
            {
                ParticleKind.Confetti => new Vector3(1f, 0.15f, 0.6f),
                ParticleKind.Coins => new Vector3(1f, 0.15f, 1f),
                ParticleKind.Wind => new Vector3(0.4f, 0.4f, 6f),
                _ => Vector3.One,
            };
            var particles = effect.Particles;
            if (effect.Kind == ParticleKind.StunStars)
            {
                AddStars(particles, white);
                continue;
            }

            for (var p = 0; p < particles.Length; p++)
            {
                ref readonly var particle = ref particles[p];
                var spin = Matrix4x4.CreateFromYawPitchRoll(particle.Age * 5f, particle.Age * 3f, 0f);
                var m = shape == PrimitiveShape.Sphere
                    ? Matrix4x4.CreateTranslation(particle.Position)
                    : spin * Matrix4x4.CreateTranslation(particle.Position);
                _batcher.Add(shape, thin * particle.Size, m, particle.Color.ToVector4(), white, PlainUv);
            }
        }
    }

    // A stun star is a small spinning six-pointed sparkle: three thin crossed bars facing down the road, where the
    // camera looks from.
    private void AddStars(ReadOnlySpan<Particle> particles, Vector2 white)
    {
        for (var p = 0; p < particles.Length; p++)
        {
            ref readonly var star = ref particles[p];
            var size = new Vector3(1.7f, 0.32f, 0.25f) * star.Size;
            var at = Matrix4x4.CreateTranslation(star.Position);
            var spin = star.Age * 4f;
            var color = star.Color.ToVector4();
            for (var bar = 0; bar < 3; bar++)
            {
                _batcher.Add(PrimitiveShape.Box, size, Matrix4x4.CreateRotationZ(spin + (bar * MathF.PI / 3f)) * at, color, white, PlainUv);
            }
        }
    }

    private void DrawLabels(IReadOnlyList<WorldLabel> labels, Camera? camera, CameraPose pose, int width, int height)
    {
        var tanHalf = MathF.Tan(pose.FieldOfView * MathF.PI / 360f);
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (!label.Visible || !label.IsActiveAndEnabled || label.Text.Length == 0)
            {
                continue;
            }

            var at = label.WorldPosition;
            var depth = pose.Depth(at);
            if (depth <= pose.NearClip)
            {
                continue;
            }

            var screen = camera != null ? camera.WorldToScreenPoint(at) : new Vector3(pose.WorldToView(at, width, height), depth);
            var px = label.FontSize * height / (2f * depth * tanHalf);
            if (px < 4f)
            {
                continue;
            }

            var cps = _label.Decode(label.Text);
            var size = _fonts.Measure(cps, px);
            var color = Colors.ToRaylib(label.Color);
            var origin = new Vector2(screen.X - (size.X / 2f), screen.Y - (size.Y / 2f));
            _fonts.Draw(cps, origin, px, color);
        }
    }

    // Textures repeat, so only the fraction of an offset matters; a road that scrolls for an hour keeps its precision.
    private static Vector4 Uv(ZekBall.Platform.Rendering.Material m)
    {
        var o = m.TextureOffset;
        return new(o.X - MathF.Floor(o.X), o.Y - MathF.Floor(o.Y), m.TextureScale.X, m.TextureScale.Y);
    }

    /// <summary>Opens the mirrored 3D pass for <paramref name="pose"/>.</summary>
    public static void Begin3D(CameraPose pose)
    {
        Rlgl.SetClipPlanes(Math.Max(0.01f, pose.NearClip), Math.Max(pose.NearClip + 1f, pose.FarClip));
        Raylib.BeginMode3D(pose.ToRaylib());
        Rlgl.PushMatrix();
        Rlgl.Scalef(-1f, 1f, 1f);

        // The mirror turns counter-clockwise faces clockwise, so the faces to drop are now the front ones.
        Rlgl.SetCullFace(0);
    }

    public static void End3D()
    {
        Rlgl.SetCullFace(1);
        Rlgl.PopMatrix();
        Raylib.EndMode3D();
    }
}
