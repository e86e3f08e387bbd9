/*
 * Chooses the lights for each draw, renders the shadow maps, and paints the night sky and the film
 * look. CollectFrameLights comes first in a frame: it fills the candidate list and the spot lights
 * that get shadows. RenderShadows then draws the sun maps and the spot atlas and sets the slot
 * count, and ApplyLights reads all of that for each box drawn, uploading when its choice differs
 * from the last. A spot light's index in shadowSpots is also its atlas slot and the number the
 * shader gets, so that list must not change between these steps.
 */
using System.Numerics;
using R = Raylib_cs;

namespace Hollen.Engine;

public sealed unsafe partial class RenderSystem
{
    private const int MaxSpotShadows = 3;

    // The frame's candidate lights (live, in reach of the view) and what each draw was last given.
    private readonly List<Light> frameLights = new();
    /// <summary>
    /// The lights last uploaded, in upload order; ApplyLights compares against them to skip a
    /// repeated upload.
    /// </summary>
    private readonly Light?[] appliedLights = new Light?[Shaders.MaxLights];
    /// <summary>
    /// -1 matches no real count, so it forces the next ApplyLights to upload.
    /// </summary>
    private int appliedCount = -1;
    private readonly Light?[] pickLights = new Light?[Shaders.MaxLights];
    private readonly float[] pickScores = new float[Shaders.MaxLights];
    /// <summary>
    /// Nearest first; the position in this list is the light's slot in the atlas.
    /// </summary>
    private readonly List<Light> shadowSpots = new();
    private int maxLightsPerDraw;
    private int staticBuilds;

    // Sun shadow maps: one of the still geometry, kept while the light's view stays, one of moving things.
    private R.RenderTexture2D sunStatic, sunDynamic, spotAtlas;
    private int sunResolution, spotResolution, spotSlots;
    private SunShadowFrame sunFrame;
    /// <summary>
    /// The light's view and projection and the static build count that the still map was drawn
    /// with; a difference in any of them makes it stale.
    /// </summary>
    private (Matrix4x4 View, Matrix4x4 Proj, int Builds) sunStaticKey;
    private bool sunStaticValid;
    /// <summary>
    /// Shared scratch list, refilled for the sun and then for each spot light, so it must be drawn
    /// before the next collection.
    /// </summary>
    private readonly List<MeshRenderer> movingCasters = new();

    /// <summary>Times the still sun map was drawn (for tests and the benchmark: it is kept while nothing changes).</summary>
    public int StaticShadowRedraws { get; private set; }

    private void CollectFrameLights(Camera cam)
    {
        var g = World.Graphics;
        maxLightsPerDraw = Math.Min(Shaders.MaxLights, g.Quality.Current.MaxLights);
        frameLights.Clear();
        Vector3 eye = cam.Transform.Position;
        float reach = g.Quality.Current.DrawDistance;
        foreach (Light l in g.lights)
        {
            // A directional light has no position or range to score, so it stays out of the
            // per-draw choice; the sun is handled through the render settings.
            if (!l.IsActiveAndEnabled || l.Type == LightType.Directional || l.Intensity <= 0f || l.Range <= 0f)
                continue;
            // Measures to the edge of the light's range, not to its centre: with a draw distance
            // of 60, a light of range 10 is kept up to 70 units from the eye.
            if (Vector3.Distance(l.Transform.Position, eye) - l.Range > reach)
                continue;
            frameLights.Add(l);
        }
        Stats.Lights = frameLights.Count;
        // Lights are compared by reference, so one that moved or changed colour since the last
        // frame would look unchanged; this makes the frame's first draw upload afresh.
        appliedCount = -1;
        ChooseShadowSpots(eye);
    }

    // The spot lights that get a shadow map this frame: the nearest to the eye, as many as the level allows.
    private void ChooseShadowSpots(Vector3 eye)
    {
        // Cleared before the early return, so a level without spot shadows also drops the last
        // frame's choice.
        shadowSpots.Clear();
        // The cap keeps the list within the atlas width and the matrix array, both sized by
        // MaxSpotShadows.
        int allowed = Math.Min(MaxSpotShadows, World.Graphics.Quality.Current.SpotShadows);
        if (allowed <= 0)
            return;
        foreach (Light l in frameLights)
        {
            if (l.Type != LightType.Spot || !l.Shadows)
                continue;
            shadowSpots.Add(l);
        }
        shadowSpots.Sort((a, b) => Vector3.DistanceSquared(a.Transform.Position, eye).CompareTo(Vector3.DistanceSquared(b.Transform.Position, eye)));
        if (shadowSpots.Count > allowed)
            shadowSpots.RemoveRange(allowed, shadowSpots.Count - allowed);
    }

    /// <summary>
    /// How much a light matters to a box: its intensity, less with the distance to the box and
    /// nothing outside its range. Used to keep the brightest nearby lights of each draw.
    /// </summary>
    internal static float LightScore(Vector3 lightPos, float range, float intensity, Vector3 min, Vector3 max)
    {
        // Clamping gives the box's closest point to the light. A light inside the box is its own
        // closest point, so its distance is 0 and it scores its full intensity.
        Vector3 nearest = Vector3.Clamp(lightPos, min, max);
        float d = Vector3.Distance(nearest, lightPos);
        if (d >= range)
            return 0f;
        float r = d / range;
        // Falls smoothly from full intensity at the box to 0 at the range. For intensity 1 and
        // range 10, a distance of 5 gives r = 0.5 and 0.75 / 3 = 0.25.
        return intensity * (1f - r * r) / (1f + 8f * r * r);
    }

    /// <summary>
    /// Puts the lights that matter most to a box (by <see cref="LightScore"/>, best first) into
    /// <paramref name="into"/>, at most its length; returns how many. Lights out of reach are left out.
    /// </summary>
    internal static int PickLights(List<Light> candidates, Vector3 min, Vector3 max, Light?[] into, float[] scores, int limit)
    {
        // A limit of 0 is fine: no light finds a place and the count stays 0.
        limit = Math.Min(limit, into.Length);
        int count = 0;
        foreach (Light l in candidates)
        {
            float score = LightScore(l.Transform.Position, l.Range, l.Intensity, min, max);
            if (score <= 0f)
                continue;
            // Insertion into the few best, highest first.
            int at = count < limit ? count : limit;
            // The strict comparison leaves equal scores in candidate order, so ties do not swap
            // places from draw to draw.
            while (at > 0 && scores[at - 1] < score)
                at--;
            if (at >= limit)
                continue;
            // While there is room the tail moves into a new place; when full, the weakest entry is
            // overwritten. With limit 3 and scores 0.9, 0.4, a light of 0.6 goes to index 1 and
            // 0.4 moves to index 2.
            int last = Math.Min(count, limit - 1);
            for (int i = last; i > at; i--)
            {
                into[i] = into[i - 1];
                scores[i] = scores[i - 1];
            }
            into[at] = l;
            scores[at] = score;
            if (count < limit)
                count++;
        }
        // Entries from the count on are left over from earlier calls, so callers must read no
        // further than the count.
        return count;
    }

    // Gives the shader the lights that matter most to what is drawn next (uploads only on change).
    private void ApplyLights(Vector3 min, Vector3 max)
    {
        int count = PickLights(frameLights, min, max, pickLights, pickScores, maxLightsPerDraw);
        if (count == appliedCount)
        {
            bool same = true;
            // Order counts as well: the same lights ranked differently are uploaded again.
            for (int i = 0; i < count && same; i++)
                same = ReferenceEquals(pickLights[i], appliedLights[i]);
            if (same)
                return;
        }
        Span<Vector4> posRange = stackalloc Vector4[Shaders.MaxLights];
        Span<Vector4> dirCos = stackalloc Vector4[Shaders.MaxLights];
        Span<Vector4> color = stackalloc Vector4[Shaders.MaxLights];
        Span<int> shadow = stackalloc int[Shaders.MaxLights];
        for (int i = 0; i < Shaders.MaxLights; i++)
        {
            shadow[i] = -1;
            // Nulling the tail keeps the array from holding on to lights no longer in use.
            appliedLights[i] = i < count ? pickLights[i] : null;
        }
        for (int i = 0; i < count; i++)
        {
            Light l = pickLights[i]!;
            posRange[i] = new Vector4(M(l.Transform.Position), l.Range);
            // The cosine of half the cone: 30 degrees gives cos 15 = 0.966. The clamp keeps the
            // half angle between 0.5 and 89.5 degrees. Point lights get -2, below any real cosine,
            // as they have no cone.
            float cos = l.Type == LightType.Spot ? MathF.Cos(Mathx.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * Mathx.Deg2Rad) : -2f;
            dirCos[i] = new Vector4(Vector3.Normalize(M(l.Transform.Forward)), cos);
            color[i] = new Vector4(Linear(l.Color) * l.Intensity, 1f);
            // IndexOf gives -1 for a light without a map. The slot count is 0 unless RenderShadows
            // has drawn the atlas, so no light points at a map that was not made.
            shadow[i] = spotSlots > 0 ? shadowSpots.IndexOf(l) : -1;
        }
        appliedCount = count;
        SetInt(loc.LightCount, count);
        R.Raylib.SetShaderValueV(lit, loc.LightPosRange, posRange, R.ShaderUniformDataType.Vec4, Shaders.MaxLights);
        R.Raylib.SetShaderValueV(lit, loc.LightDirCos, dirCos, R.ShaderUniformDataType.Vec4, Shaders.MaxLights);
        R.Raylib.SetShaderValueV(lit, loc.LightColor, color, R.ShaderUniformDataType.Vec4, Shaders.MaxLights);
        R.Raylib.SetShaderValueV(lit, loc.LightShadow, shadow, R.ShaderUniformDataType.Int, Shaders.MaxLights);
    }

    // ---- shadows -----------------------------------------------------------------------------

    private void RenderShadows(Camera cam, int w, int h, float far)
    {
        var g = World.Graphics;
        QualityLevel q = g.Quality.Current;
        Light? sun = g.Settings.Sun;
        // 0 means no sun shadows, 1 the still map alone, 2 the still and the moving map.
        int mode = 0;
        if (q.Shadows && sun is not null && sun.IsActiveAndEnabled && sun.Shadows && sun.Intensity > 0.01f && w > 0 && h > 0)
        {
            EnsureSunTargets(q.ShadowResolution);
            // The fit reaches no farther than the camera's far distance, and its step is 1/32 of
            // the map's width: 64 texels at 2048. Larger steps let the still map be kept for
            // longer while the camera moves.
            sunFrame = ShadowMath.FitSun(cam.Transform.Position, cam.Transform.Forward, cam.FieldOfView, w / (float)h,
                MathF.Min(q.ShadowDistance, far), sun.Transform.Forward, q.ShadowResolution, stepTexels: q.ShadowResolution / 32);
            var key = (sunFrame.View, sunFrame.Projection, staticBuilds);
            if (!sunStaticValid || key != sunStaticKey)
            {
                // The still geometry is drawn again only when the light's view moved a step or it changed.
                DrawCasters(sunStatic, sunFrame.View, sunFrame.Projection, 0, sunResolution, clear: true, still: true, sunFrame.Center, sunFrame.Radius + 60f);
                sunStaticKey = key;
                sunStaticValid = true;
                StaticShadowRedraws++;
            }
            mode = 1;
            // The extra 60 units take in casters outside the fitted sphere whose shadows can still
            // fall into it. The still pass uses the same margin.
            if (CollectMovingCasters(sunFrame.Center, sunFrame.Radius + 60f))
            {
                DrawCasters(sunDynamic, sunFrame.View, sunFrame.Projection, 0, sunResolution, clear: true, still: false, sunFrame.Center, sunFrame.Radius + 60f);
                mode = 2;
            }
            gpuMaterial.Maps[1].Texture = sunStatic.Depth;
            // Without moving casters the dynamic map is neither cleared nor drawn and may hold an
            // older frame, so the white texture stands in for it.
            gpuMaterial.Maps[2].Texture = mode == 2 ? sunDynamic.Depth : white;
            // System.Numerics multiplies row vectors, so Mirror applies before the light's view;
            // the transpose turns the result into the layout raylib expects.
            R.Raylib.SetShaderValueMatrix(lit, loc.SunMatrix, Matrix4x4.Transpose(Mirror * sunFrame.ViewProjection));
            SetFloat(loc.SunTexel, sunFrame.TexelSize);
        }
        else
        {
            gpuMaterial.Maps[1].Texture = white;
            gpuMaterial.Maps[2].Texture = white;
        }
        SetInt(loc.SunShadows, mode);

        // Reset each frame, so ApplyLights hands out no slots when no spot light casts.
        spotSlots = 0;
        if (shadowSpots.Count > 0)
        {
            // Spot maps follow the sun's resolution in two sizes: a level of 2048 or more gives
            // 1024 per slot, anything lower 512.
            int res = q.ShadowResolution >= 2048 ? 1024 : 512;
            EnsureSpotAtlas(res);
            Span<Matrix4x4> mats = stackalloc Matrix4x4[MaxSpotShadows];
            for (int i = 0; i < shadowSpots.Count; i++)
            {
                Light l = shadowSpots[i];
                Matrix4x4 vp = ShadowMath.FitSpot(l.Transform.Position, l.Transform.Forward, l.SpotAngle, l.Range, out Matrix4x4 view, out Matrix4x4 proj);
                // The result is not needed here: an empty list simply draws nothing in the moving
                // pass.
                CollectMovingCasters(l.Transform.Position, l.Range);
                // A clear wipes the whole atlas whatever the viewport, so it happens for the first
                // slot only; later it would erase the slots already drawn.
                DrawCasters(spotAtlas, view, proj, i, spotResolution, clear: i == 0, still: true, l.Transform.Position, l.Range);
                // Drawn over the still casters without a clear, so the depth test keeps whichever
                // surface is nearer the light.
                DrawCasters(spotAtlas, view, proj, i, spotResolution, clear: false, still: false, l.Transform.Position, l.Range);
                mats[i] = Matrix4x4.Transpose(Mirror * vp);
            }
            spotSlots = shadowSpots.Count;
            // Matrix arrays go to the program in use, so put the lighting program in use first.
            R.Rlgl.EnableShader(lit.Id);
            fixed (Matrix4x4* pm = mats)
                R.Rlgl.SetUniformMatrices(loc.SpotMatrix, pm, MaxSpotShadows);
            gpuMaterial.Maps[3].Texture = spotAtlas.Depth;
        }
        else
        {
            gpuMaterial.Maps[3].Texture = white;
        }
        // The atlas always has room for every slot; the shader needs its width in slots.
        SetInt(loc.SpotCount, MaxSpotShadows);
    }

    // Moving renderers near a light, gathered for its map; false when there are none.
    private bool CollectMovingCasters(Vector3 centre, float radius)
    {
        movingCasters.Clear();
        foreach (var r in World.Graphics.renderers)
        {
            // Renderers registered as static are left out because the still pass draws them from
            // the merged batches. Unlit and mostly transparent materials cast no shadow, by the
            // same rule as in that pass.
            if (r.registeredStatic || !r.IsVisibleFlag || r is not MeshRenderer mr || r.Material is null || r.Material.Unlit || r.Material.Color.A < 0.5f)
                continue;
            var (min, max) = r.WorldBounds;
            // Sphere against box: the box's closest point to the centre must lie within the
            // radius. Squared lengths avoid the root.
            if (Vector3.DistanceSquared(Vector3.Clamp(centre, min, max), centre) > radius * radius)
                continue;
            movingCasters.Add(mr);
        }
        return movingCasters.Count > 0;
    }

    /// <summary>
    /// Draws one depth pass into a square slot of the target, from the merged still batches or from
    /// movingCasters, which must already hold the casters for this light.
    /// </summary>
    private void DrawCasters(R.RenderTexture2D target, Matrix4x4 view, Matrix4x4 proj, int slot, int res, bool clear, bool still, Vector3 centre, float radius)
    {
        R.Raylib.BeginTextureMode(target);
        if (clear)
            R.Raylib.ClearBackground(R.Color.White);
        // Viewport and matrices are set after BeginTextureMode, which sets its own for the whole
        // target. Slots lie side by side: slot 2 at 1024 starts at x = 2048. The sun maps use slot
        // 0 and so fill their target.
        R.Rlgl.Viewport(slot * res, 0, res, res);
        R.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        R.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(Mirror * view));
        // Depth is only written with the test on (raylib keeps it off outside its 3D mode). Both
        // faces: thin walls and open shapes must still block the light.
        R.Rlgl.EnableDepthTest();
        R.Rlgl.DisableBackfaceCulling();
        if (still)
        {
            foreach (var b in staticBatches)
            {
                if (b.Material.Unlit || b.Material.Color.A < 0.5f)
                    continue;
                if (Vector3.DistanceSquared(Vector3.Clamp(centre, b.Min, b.Max), centre) > radius * radius)
                    continue;
                // Batch vertices are already in world space, so Mirror is the whole model matrix;
                // moving meshes need their own LocalToWorld before it.
                R.Raylib.DrawMesh(b.Gpu, depthMaterial, Matrix4x4.Transpose(Mirror));
            }
        }
        else
        {
            foreach (var r in movingCasters)
                R.Raylib.DrawMesh(GpuMesh(r.DrawnMesh), depthMaterial, Matrix4x4.Transpose(r.Transform.LocalToWorld * Mirror));
        }
        // Flushes what raylib has queued while this pass's state still holds, before culling and
        // depth testing are switched back.
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.EnableBackfaceCulling();
        R.Rlgl.DisableDepthTest();
        R.Raylib.EndTextureMode();
        Stats.ShadowPasses++;
    }

    /// <summary>
    /// Makes a framebuffer whose depth can be sampled later. It leaves no custom framebuffer bound,
    /// and the caller owns the result and frees it with UnloadDepthTarget.
    /// </summary>
    internal static R.RenderTexture2D LoadDepthTarget(int width, int height)
    {
        var t = new R.RenderTexture2D { Id = R.Rlgl.LoadFramebuffer() };
        R.Rlgl.EnableFramebuffer(t.Id);
        // A colour target too: some drivers refuse a framebuffer of depth alone.
        t.Texture = new R.Texture2D { Id = R.Rlgl.LoadTexture(null, width, height, R.PixelFormat.UncompressedR8G8B8A8, 1), Width = width, Height = height, Mipmaps = 1, Format = R.PixelFormat.UncompressedR8G8B8A8 };
        // The false asks for a depth texture instead of a renderbuffer, which a shader could not
        // read.
        t.Depth = new R.Texture2D { Id = R.Rlgl.LoadTextureDepth(width, height, false), Width = width, Height = height, Mipmaps = 1, Format = (R.PixelFormat)19 };
        R.Rlgl.FramebufferAttach(t.Id, t.Texture.Id, R.FramebufferAttachType.ColorChannel0, R.FramebufferAttachTextureType.Texture2D, 0);
        R.Rlgl.FramebufferAttach(t.Id, t.Depth.Id, R.FramebufferAttachType.Depth, R.FramebufferAttachTextureType.Texture2D, 0);
        R.Rlgl.FramebufferComplete(t.Id);
        R.Rlgl.DisableFramebuffer();
        return t;
    }

    private static void UnloadDepthTarget(ref R.RenderTexture2D t)
    {
        // Id 0 means nothing was loaded. The reset to default at the end restores that state, so a
        // second call does nothing.
        if (t.Id == 0)
            return;
        R.Rlgl.UnloadTexture(t.Texture.Id);
        R.Rlgl.UnloadTexture(t.Depth.Id);
        R.Rlgl.UnloadFramebuffer(t.Id);
        t = default;
    }

    private void EnsureSunTargets(int res)
    {
        if (sunResolution == res && sunStatic.Id != 0)
            return;
        UnloadDepthTarget(ref sunStatic);
        UnloadDepthTarget(ref sunDynamic);
        sunStatic = LoadDepthTarget(res, res);
        sunDynamic = LoadDepthTarget(res, res);
        sunResolution = res;
        // The new map is empty, yet the light's view may equal the stored key; without this the
        // still casters would not be drawn into it.
        sunStaticValid = false;
    }

    private void EnsureSpotAtlas(int res)
    {
        if (spotResolution == res && spotAtlas.Id != 0)
            return;
        UnloadDepthTarget(ref spotAtlas);
        // One row with room for each slot: 3072 by 1024 at a resolution of 1024. It needs no valid
        // flag, since its slots are redrawn in each frame that uses them.
        spotAtlas = LoadDepthTarget(res * MaxSpotShadows, res);
        spotResolution = res;
    }

    private void UnloadShadowTargets()
    {
        UnloadDepthTarget(ref sunStatic);
        UnloadDepthTarget(ref sunDynamic);
        UnloadDepthTarget(ref spotAtlas);
        // Zeroed along with the handles, so the next Ensure call builds new targets.
        sunResolution = spotResolution = 0;
        sunStaticValid = false;
    }

    // ---- the film look and the night sky ------------------------------------------------------

    private void DrawPost(int w, int h)
    {
        var s = World.Graphics.Settings;
        // With both effects at 0 the full-screen pass is skipped altogether.
        if ((s.Vignette <= 0f && s.FilmGrain <= 0f) || w <= 0 || h <= 0)
            return;
        R.Raylib.BeginShaderMode(post);
        R.Raylib.SetShaderValue(post, R.Raylib.GetShaderLocation(post, "screenSize"), new Vector2(w, h), R.ShaderUniformDataType.Vec2);
        R.Raylib.SetShaderValue(post, R.Raylib.GetShaderLocation(post, "vignette"), Mathx.Clamp01(s.Vignette), R.ShaderUniformDataType.Float);
        R.Raylib.SetShaderValue(post, R.Raylib.GetShaderLocation(post, "grain"), Mathx.Clamp01(s.FilmGrain), R.ShaderUniformDataType.Float);
        // Changes the grain from frame to frame, cycling through 0 to 96 so that the value stays
        // small.
        R.Raylib.SetShaderValue(post, R.Raylib.GetShaderLocation(post, "seed"), (float)(World.Time.FrameCount % 97), R.ShaderUniformDataType.Float);
        R.Raylib.DrawRectangle(0, 0, w, h, R.Color.White);
        R.Raylib.EndShaderMode();
    }

    /// <summary>
    /// Built on first use and then kept. The fixed seed and the order of the Next calls (height,
    /// angle, brightness) decide the pattern, so changing either gives a different sky.
    /// </summary>
    private static readonly Lazy<Vector4[]> starField = new(() =>
    {
        // Fixed stars over the upper sky: a direction and a brightness each.
        var stars = new Vector4[700];
        // The seed must not be 0: the shifts and xors below would then return 0 for ever.
        uint h = 12345;
        float Next()
        {
            h ^= h << 13;
            h ^= h >> 17;
            h ^= h << 5;
            // The low 24 bits fit a float exactly and give 0 to 1, both ends included.
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
        for (int i = 0; i < stars.Length; i++)
        {
            // The radius makes the direction unit length: y = 0.6 gives r = 0.8. Heights start at
            // 0.05, just above the horizon.
            float y = 0.05f + Next() * 0.95f, a = Next() * MathF.PI * 2f, r = MathF.Sqrt(1f - y * y);
            float b = Next();
            // Cubing favours faint stars: 0.5 becomes 0.125.
            stars[i] = new Vector4(r * MathF.Cos(a), y, r * MathF.Sin(a), b * b * b);
        }
        return stars;
    });

    private void DrawNightSky(Camera cam, Material sky, int w, int h)
    {
        var s = World.Graphics.Settings;
        Color zenith = sky.Color * sky.Tint * 2f;
        // Weighs the zenith's brightness against 0.12: at or above that the sky is not dark at
        // all. The "night" sky with its default tint comes to about 0.017, so dark is about 0.86.
        float dark = 1f - Mathx.Clamp01((zenith.R * 0.3f + zenith.G * 0.59f + zenith.B * 0.11f) / 0.12f);
        float stars = s.Stars >= 0f ? Mathx.Clamp01(s.Stars) : dark;
        Vector3 eye = cam.Transform.Position;
        if (stars > 0.01f)
        {
            foreach (Vector4 st in starField.Value)
            {
                Vector3 dir = new(st.X, st.Y, st.Z);
                // Placed relative to the eye, so stars shift as the camera turns but not as it
                // moves.
                Vector3 sp = cam.WorldToScreenPoint(eye + dir * 500f);
                if (sp.Z <= 0f || sp.X < 0 || sp.X >= w || sp.Y < 0 || sp.Y >= h)
                    continue;
                // Fainter toward the horizon, where the haze is.
                float a = stars * (0.25f + 0.75f * st.W) * Mathx.Clamp01(st.Y * 3f);
                var c = new R.Color((byte)230, (byte)235, (byte)255, Texture.ToByte(a));
                // Screen points count up from the bottom and raylib draws from the top: at height
                // 720, a Y of 0 lands on row 719.
                int x = (int)sp.X, y = h - 1 - (int)sp.Y;
                if (st.W > 0.6f)
                    R.Raylib.DrawRectangle(x, y, 2, 2, c);
                else
                    R.Raylib.DrawPixel(x, y, c);
            }
        }
        // The moon: where a dim light shines from, when the sky is dark.
        Light? sun = s.Sun;
        // Goes by the sky's darkness, not the Stars setting, so turning the stars off leaves the
        // moon.
        if (sun is not null && sun.IsActiveAndEnabled && dark > 0.5f)
        {
            Vector3 toMoon = -sun.Transform.Forward;
            if (toMoon.Y > 0.02f)
            {
                Vector3 sp = cam.WorldToScreenPoint(eye + Vector3.Normalize(toMoon) * 500f);
                if (sp.Z > 0f)
                {
                    // Pixels per unit of slope at the view's centre: a height of 720 and a 60
                    // degree field give about 624, so a moon radius of about 19. The moon thus
                    // grows when the view zooms in, and never shrinks below 3 pixels.
                    float px = h / (2f * MathF.Tan(cam.FieldOfView * 0.5f * Mathx.Deg2Rad));
                    float r = MathF.Max(3f, px * 0.03f);
                    var centre = new Vector2(sp.X, h - sp.Y);
                    // Two faint halos go down first, widest to narrowest, so the solid disc covers
                    // their middle.
                    R.Raylib.DrawCircleV(centre, r * 3.2f, new R.Color(150, 170, 210, 18));
                    R.Raylib.DrawCircleV(centre, r * 1.8f, new R.Color(170, 190, 230, 30));
                    R.Raylib.DrawCircleV(centre, r, new R.Color(235, 236, 225, 255));
                    // A few darker seas.
                    R.Raylib.DrawCircleV(centre + new Vector2(-0.3f, -0.2f) * r, r * 0.28f, new R.Color(200, 202, 195, 255));
                    R.Raylib.DrawCircleV(centre + new Vector2(0.25f, 0.3f) * r, r * 0.22f, new R.Color(205, 207, 198, 255));
                }
            }
        }
    }
}
