/*
 * Draws the soft quads of a view, blob shadows, particles and trails, through the one shared
 * `_soft` batch. `DrawView` runs `DrawShadows` after the opaque meshes and before the transparent
 * ones, then `DrawParticles` and `DrawTrails` last, all between `Begin3D` and `End3D`. The passes
 * read the lists `Gather` filled for this frame, so they must come after it, and they skip layers
 * the camera does not draw. They turn backface culling off and leave it so; `DrawRenderer` and
 * `End3D` set it again.
 */
using System.Numerics;
using DoodleDerby.Platform;
using Raylib_cs;
using PColor = DoodleDerby.Platform.Color;
using PMesh = DoodleDerby.Platform.Mesh;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace DoodleDerby.Desktop.Drawing;

/// <summary>The world's shadows under bodies, its particles and its trails.</summary>
internal sealed unsafe partial class WorldRenderer
{
    // ---- shadows, particles, trails ----------------------------------------------------------

    /// <summary>
    /// Surfaces the blob shadows fall on: the ground layer, and anything that catches shadows but
    /// throws none (the track's deck), so a shadow lies under a carrier that is not on ground.
    /// </summary>
    private bool CatchesShadows(MeshRenderer r) =>
        _layers.IsGround(r.GameObject.Layer) || (r.ReceiveShadows && !r.CastShadows);

    /// <summary>
    /// Scratch for one `DrawShadows` call, holding at most one entry per body; kept as a field so
    /// its storage is reused between frames.
    /// </summary>
    private readonly List<(SceneObject Body, Bounds Bounds)> _bodyShadows = new();

    /// <summary>
    /// Renderers without a rigid body get their blob at once. The others are merged per body first
    /// and drawn after the loop, since a footprint is complete only when each renderer has been
    /// seen.
    /// </summary>
    private void DrawShadows(Camera? camera)
    {
        if (_grounds.Count == 0) return;
        Rlgl.DisableBackfaceCulling();
        _soft.Begin();
        _bodyShadows.Clear();
        foreach (var r in _renderers)
        {
            int layer = r.GameObject.Layer;
            if (!r.CastShadows || _layers.IsGround(layer) || _layers.IsInterface(layer)) continue;
            if (camera is not null && !camera.DrawsLayer(layer)) continue;
            var b = r.WorldBounds;
            // Skips bounds with no usable centre and footprints too small to matter: half-widths
            // of 0.009 by 0.009 add up to 0.018 and are dropped.
            if (!float.IsFinite(b.Center.X) || b.Extents.X + b.Extents.Z < 0.02f) continue;
            // The pieces of one body (a carrier) throw one shadow together: its whole footprint.
            if (BodyOf(r.GameObject) is { } body)
            {
                AddToBody(body, b);
                continue;
            }
            Blob(b, 1.15f, 110);
        }
        // Tighter and darker than a lone object's blob: the merged box already spans the whole
        // body.
        foreach (var (_, bounds) in _bodyShadows) Blob(bounds, 0.95f, 150);
        _soft.End();
    }

    private void Blob(Bounds b, float baseSpread, int darkness)
    {
        // Worked example: a bottom 1.5 above the ground with spread 1.15 and darkness 110 gives
        // fade 0.5, spread 1.375 and alpha 55. From about 2.94 up nothing is drawn. The height can
        // be slightly negative, as `GroundBelow` allows some sinking; the clamp then holds the
        // fade at 1.
        float bottom = b.Min.Y;
        if (!GroundBelow(b.Center, bottom, out float groundY)) return;
        float height = bottom - groundY;
        float fade = 1f - Math.Clamp(height / 3f, 0f, 1f);
        if (fade <= 0.02f) return;
        // Higher objects cast wider, fainter blobs, as a soft sky light would.
        float spread = baseSpread + height * 0.15f;
        byte alpha = (byte)(darkness * fade);
        _soft.GroundBlob(b.Center, groundY, b.Extents.X * spread, b.Extents.Z * spread, new RColor((byte)0, (byte)0, (byte)0, alpha));
    }

    /// <summary>The nearest object at or above <paramref name="obj"/> with a rigid body, if any.</summary>
    private static SceneObject? BodyOf(SceneObject obj)
    {
        // Starts at the object itself and stops at the first body found, so a body nested under
        // another keeps its own shadow.
        for (var o = obj; o is not null; o = o.Parent)
            if (o.GetComponent<Rigidbody>() is not null) return o;
        return null;
    }

    private void AddToBody(SceneObject body, Bounds b)
    {
        for (int i = 0; i < _bodyShadows.Count; i++)
        {
            if (_bodyShadows[i].Body != body) continue;
            var u = _bodyShadows[i].Bounds;
            // The entry is a value tuple, so the grown box has to be written back by index. Pieces
            // spanning x 0 to 1 and 2 to 3 become one box from 0 to 3, gap included.
            _bodyShadows[i] = (body, Bounds.FromMinMax(Vector3.Min(u.Min, b.Min), Vector3.Max(u.Max, b.Max)));
            return;
        }
        _bodyShadows.Add((body, b));
    }

    /// <summary>The highest ground surface under <paramref name="point"/> at or below <paramref name="bottom"/>.</summary>
    private bool GroundBelow(Vector3 point, float bottom, out float groundY)
    {
        // Negative infinity stands for "nothing found"; callers may use `groundY` only when the
        // result is true.
        groundY = float.NegativeInfinity;
        foreach (var g in _grounds)
        {
            var min = g.Min;
            var max = g.Max;
            // Only the centre point is tested, so an object overhanging an edge loses its shadow
            // once its centre has passed it.
            if (point.X < min.X || point.X > max.X || point.Z < min.Z || point.Z > max.Z) continue;
            // The slack keeps a slightly sunken object on its ground: with a top at 1.00, a bottom
            // at 0.96 still counts and one at 0.94 does not.
            if (max.Y > bottom + 0.05f) continue;
            if (max.Y > groundY) groundY = max.Y;
        }
        return groundY > float.NegativeInfinity;
    }

    private void DrawParticles(Camera? camera, Quaternion viewRotation)
    {
        if (_particles.Count == 0) return;
        // The view's own axes in world space; quads built on them face the viewer.
        var right = Vector3.Transform(Vector3.UnitX, viewRotation);
        var up = Vector3.Transform(Vector3.UnitY, viewRotation);
        Rlgl.DisableBackfaceCulling();
        _soft.Begin();
        foreach (var effect in _particles)
        {
            if (camera is not null && !camera.DrawsLayer(effect.GameObject.Layer)) continue;
            var material = effect.Material;
            var tint = material?.Color ?? PColor.White;
            var picture = material?.MainTexture;
            bool additive = material?.ShaderName is { } shader && shader.Contains("Additive", StringComparison.OrdinalIgnoreCase);
            // Chosen per effect, before its quads. `TextureFor` also marks the picture as used
            // this frame, which keeps `Evict` from freeing it.
            _soft.Use(picture is null ? _soft.DotTexture : TextureFor(picture).Id, additive);
            switch (effect.RenderMode)
            {
                case ParticleRenderMode.Stretched:
                    DrawStreaks(effect, right, up, tint);
                    break;
                case ParticleRenderMode.Flutter:
                    DrawFlutter(effect, right, up, tint);
                    break;
                default:
                    foreach (ref readonly var p in effect.Particles)
                        _soft.Billboard(p.Position, right, up, p.Size, p.Rotation, ToRaylib(p.Color * tint));
                    break;
            }
        }
        _soft.End();

        // Each particle drawn out along its velocity on screen; one barely moving across the view stays a round dot.
        void DrawStreaks(ParticleEffect effect, Vector3 right, Vector3 up, PColor tint)
        {
            float stretch = effect.StretchFactor;
            foreach (ref readonly var p in effect.Particles)
            {
                var color = ToRaylib(p.Color * tint);
                // Only motion across the view counts; the part towards or away from the viewer
                // drops out.
                float vr = Vector3.Dot(p.Velocity, right), vu = Vector3.Dot(p.Velocity, up);
                float speed = MathF.Sqrt(vr * vr + vu * vu);
                float half = p.Size * 0.5f;
                // Written as a negation so that NaN also lands here; it keeps the divisions below
                // from dividing by zero.
                if (!(speed > 1e-3f) || !float.IsFinite(speed))
                {
                    _soft.Billboard(p.Position, right, up, p.Size, 0f, color);
                    continue;
                }
                // Two perpendicular unit vectors in the view plane. With size 0.2, speed 4 and
                // stretch 0.05 the half-length is 0.1 + 0.1, giving a streak 0.4 long and 0.2
                // wide, centred on the particle.
                var along = (right * vr + up * vu) / speed;
                var across = (up * vr - right * vu) / speed;
                _soft.OrientedQuad(p.Position, along * (half + speed * stretch * 0.5f), across * half, color);
            }
        }

        // Paper tumbling: the quad turns and its height swings with the flip, the back showing darker.
        void DrawFlutter(ParticleEffect effect, Vector3 right, Vector3 up, PColor tint)
        {
            float rate = effect.FlutterRate;
            foreach (ref readonly var p in effect.Particles)
            {
                // The seed shifts the phase so particles need not flip together. Seed 0.25, rate 2
                // and age 0.125 make half a turn: the cosine is -1, the back at full height.
                float flip = MathF.Cos((p.Seed + p.Age * rate) * MathF.Tau);
                var color = p.Color * tint;
                if (flip < 0f) color = new PColor(color.R * 0.7f, color.G * 0.7f, color.B * 0.7f, color.A);
                float c = MathF.Cos(p.Rotation), s = MathF.Sin(p.Rotation);
                var r = right * c + up * s;
                var u = up * c - right * s;
                float half = p.Size * 0.5f;
                // The floor of 0.12 keeps a paper seen edge-on as a thin sliver instead of
                // vanishing.
                _soft.OrientedQuad(p.Position, r * half, u * (half * MathF.Max(MathF.Abs(flip), 0.12f)), ToRaylib(color));
            }
        }
    }

    private void DrawTrails(Camera? camera, Vector3 viewPosition)
    {
        if (_trails.Count == 0) return;
        Rlgl.DisableBackfaceCulling();
        _soft.Begin();
        foreach (var trail in _trails)
        {
            if (camera is not null && !camera.DrawsLayer(trail.GameObject.Layer)) continue;
            var tint = trail.Material?.Color ?? PColor.White;
            // At least 1, because `Gather` leaves out empty trails; reading point 0 below relies
            // on that.
            int n = trail.PointCount;
            // Oldest point first, the object itself last.
            var previous = trail.GetPoint(0);
            float prevT = trail.AgeFraction(previous);
            var prevPos = previous.Position;
            // Runs to `n` inclusive: `n` stored points give `n` segments, the last joining the
            // newest point to the head at age 0.
            for (int i = 1; i <= n; i++)
            {
                Vector3 pos;
                float t;
                if (i < n)
                {
                    var point = trail.GetPoint(i);
                    pos = point.Position;
                    t = trail.AgeFraction(point);
                }
                else
                {
                    pos = trail.HeadPosition;
                    t = 0f;
                }
                // Each segment starts with the position, width and colour the previous one ended
                // on, so the ribbon has no steps.
                _soft.RibbonSegment(prevPos, pos, trail.WidthAt(prevT), trail.WidthAt(t),
                    ToRaylib(trail.ColorAt(prevT) * tint), ToRaylib(trail.ColorAt(t) * tint), viewPosition);
                prevPos = pos;
                prevT = t;
            }
        }
        _soft.End();
    }
}
