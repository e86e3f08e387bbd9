/*
 * Holds the GLSL source of the renderer as string constants; nothing is compiled here. LitVertex
 * hands world position, texture coordinates and normal to LitFragment, so the out names of one
 * must match the in names of the other. DepthVertex and DepthFragment form a minimal pair that
 * leaves only depth behind, the kind of map LitFragment compares against for sun and spot shadows.
 * PostFragment and BlurFragment read fragTexCoord and fragColor, which LitVertex does not write,
 * so they need a vertex stage that supplies both. Uniform names are the link to the C# side:
 * renaming one here means renaming it where it is set.
 */
namespace Hollen.Engine;

/// <summary>The GLSL 330 programs of the renderer (plain enough for Mesa's software rasteriser).</summary>
internal static class Shaders
{
    /// <summary>
    /// Must equal MAX_LIGHTS in LitFragment, which is written out there as a literal 8 and does not
    /// follow this constant. The shader sizes its light arrays by that number and ends its loop
    /// there, so a lightCount of 10 would still light with the first 8 entries only.
    /// </summary>
    public const int MaxLights = 8;

    /// <summary>
    /// Works out two positions: world space through matModel for lighting, clip space through mvp
    /// for drawing. Normals go in with w = 0 so that translation cannot move them. With worldTiling
    /// above 0 the mesh's own coordinates are ignored and one repeat spans worldTiling world units:
    /// on a floor with worldTiling 2, the point x = 3, z = 5 gets (1.5, 2.5). A slope whose y part
    /// only ties with x or z counts as a wall. The attribute and matrix names are ones raylib looks
    /// up by itself, so renaming them breaks that binding.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 tiling;
        uniform float worldTiling;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            if (worldTiling > 0.0)
            {
                // Laid on the plane the face mostly looks along; v runs down so rows read upright.
                vec3 an = abs(fragNormal);
                vec2 w = an.y > max(an.x, an.z) ? fragPosition.xz : (an.x > an.z ? vec2(fragPosition.z, -fragPosition.y) : vec2(fragPosition.x, -fragPosition.y));
                fragTexCoord = w / worldTiling;
            }
            else
            {
                fragTexCoord = vertexTexCoord * tiling;
            }
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Colours are made linear before lighting and returned to gamma at the end; fog mixes in after
    /// tone mapping, so exposure leaves its colour alone. Exposed light of 1.0 comes out near 0.89.
    /// sunShadows is 0 for none, 1 for the static map, 2 for both. A cone cosine of -1.5 or less,
    /// which no real angle has, marks a light without a cone; a negative lightShadow means no map,
    /// and other values must be 0 to 2 to index spotMatrix. At half range a light keeps 0.5625 / 3
    /// = 0.1875. Shadow lookups use the unbumped normal, so relief cannot shift them.
    /// </summary>
    public const string LitFragment = """
        #version 330
        #define MAX_LIGHTS 8
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform sampler2D texture1; // the sun's shadow map of static geometry
        uniform sampler2D texture2; // the sun's shadow map of moving things
        uniform sampler2D texture3; // the spot lights' shadow maps, side by side
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform int unlit;
        uniform float bump;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform int sunShadows;
        uniform mat4 sunMatrix;
        uniform float sunTexel;
        uniform int lightCount;
        uniform vec4 lightPosRange[MAX_LIGHTS];
        uniform vec4 lightDirCos[MAX_LIGHTS];
        uniform vec4 lightColor[MAX_LIGHTS];
        uniform int lightShadow[MAX_LIGHTS];
        uniform mat4 spotMatrix[3];
        uniform int spotCount; // slots across the spot atlas
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float exposure;
        out vec4 finalColor;

        vec3 toLinear(vec3 c) { return pow(max(c, vec3(0.0)), vec3(2.2)); }

        // Light as it adds up, with a soft shoulder: unchanged up to the knee, then rolling off
        // toward white instead of clipping where lamps and sun pile up.
        vec3 toneMap(vec3 x)
        {
            x *= exposure;
            vec3 over = max(x - 0.7, vec3(0.0));
            return min(x, vec3(0.7)) + 0.3 * (vec3(1.0) - exp(-over / 0.3));
        }

        // Percentage-closer filter: a 3 by 3 box of bilinear taps, read as the 4 by 4 texels under
        // it with edge weights, so shadow edges are smooth rather than stepped.
        float pcf(sampler2D map, vec2 uv, float depth, vec2 texel, vec2 lo, vec2 hi)
        {
            vec2 t = uv / texel - 0.5;
            vec2 f = fract(t);
            vec2 base = (floor(t) - 1.0) * texel;
            float wx[4] = float[4](1.0 - f.x, 1.0, 1.0, f.x);
            float wy[4] = float[4](1.0 - f.y, 1.0, 1.0, f.y);
            float lit = 0.0;
            for (int y = 0; y < 4; y++)
            {
                for (int x = 0; x < 4; x++)
                {
                    vec2 p = clamp(base + vec2(float(x) + 0.5, float(y) + 0.5) * texel, lo, hi);
                    lit += (depth <= texture(map, p).r ? 1.0 : 0.0) * wx[x] * wy[y];
                }
            }
            return lit / 9.0;
        }

        float sunVisibility(vec3 n)
        {
            if (sunShadows == 0) return 1.0;
            vec4 p = sunMatrix * vec4(fragPosition + n * sunTexel * 1.5, 1.0);
            vec3 c = p.xyz * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            float d = c.z - 0.0015;
            vec2 texel = vec2(1.0) / vec2(textureSize(texture1, 0));
            float still = pcf(texture1, c.xy, d, texel, vec2(0.0), vec2(1.0));
            float moving = sunShadows == 2 ? pcf(texture2, c.xy, d, texel, vec2(0.0), vec2(1.0)) : 1.0;
            return min(still, moving);
        }

        float spotVisibility(int slot, vec3 n)
        {
            vec4 p = spotMatrix[slot] * vec4(fragPosition + n * 0.02, 1.0);
            if (p.w <= 0.0) return 1.0;
            vec3 c = p.xyz / p.w * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            float w = 1.0 / float(spotCount);
            vec2 texel = vec2(1.0) / vec2(textureSize(texture3, 0));
            vec2 uv = vec2((float(slot) + c.x) * w, c.y);
            vec2 lo = vec2(float(slot) * w + texel.x, 0.0), hi = vec2(float(slot + 1) * w - texel.x, 1.0);
            return pcf(texture3, uv, c.z - 0.0005, texel, lo, hi);
        }

        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            vec3 albedo = toLinear(texel.rgb) * toLinear(colDiffuse.rgb);
            float alpha = texel.a * colDiffuse.a;
            vec3 rgb;
            if (unlit == 1)
            {
                rgb = albedo;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 geo = n;
                if (bump > 0.0)
                {
                    // Relief from the texture's brightness, through screen-space derivatives:
                    // no tangents needed, so it works on every mesh and merged batch.
                    float h = dot(texel.rgb, vec3(0.3, 0.59, 0.11)) * bump * 0.02;
                    vec3 dpx = dFdx(fragPosition), dpy = dFdy(fragPosition);
                    vec3 r1 = cross(dpy, n), r2 = cross(n, dpx);
                    float det = dot(dpx, r1);
                    vec3 grad = sign(det) * (dFdx(h) * r1 + dFdy(h) * r2);
                    n = normalize(abs(det) * n - grad);
                }
                // Ambient a little stronger from above than from below.
                vec3 light = ambient * (0.75 + 0.25 * n.y);
                float sunLight = max(dot(n, -sunDir), 0.0);
                if (sunLight > 0.0 && dot(geo, -sunDir) > 0.0)
                    light += sunColor * sunLight * sunVisibility(geo);
                for (int i = 0; i < MAX_LIGHTS; i++)
                {
                    if (i >= lightCount) break;
                    vec3 d = lightPosRange[i].xyz - fragPosition;
                    float dist = length(d);
                    vec3 l = d / max(dist, 0.0001);
                    // Inverse square, brought smoothly to nothing at the light's range.
                    float r = dist / lightPosRange[i].w;
                    float fade = clamp(1.0 - r * r, 0.0, 1.0);
                    float att = fade * fade / (1.0 + 8.0 * r * r);
                    float cosOuter = lightDirCos[i].w;
                    if (cosOuter > -1.5)
                    {
                        float c = dot(-l, lightDirCos[i].xyz);
                        att *= smoothstep(cosOuter, mix(cosOuter, 1.0, 0.3), c);
                    }
                    float lambert = max(dot(n, l), 0.0);
                    if (att * lambert <= 0.0) continue;
                    if (lightShadow[i] >= 0) att *= spotVisibility(lightShadow[i], geo);
                    light += lightColor[i].rgb * att * lambert;
                }
                rgb = albedo * light;
            }
            rgb += toLinear(emission);
            rgb = toneMap(rgb);
            if (fogOn == 1)
            {
                float fd = fogDensity * length(viewPos - fragPosition);
                rgb = mix(toLinear(fogColor), rgb, clamp(exp(-fd * fd), 0.0, 1.0));
            }
            finalColor = vec4(pow(rgb, vec3(1.0 / 2.2)), alpha);
        }
        """;

    // The night's film look over the whole view: darker corners and a faint moving grain.
    public const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec2 screenSize;
        uniform float vignette;
        uniform float grain;
        uniform float seed;
        out vec4 finalColor;
        void main()
        {
            vec2 p = gl_FragCoord.xy / screenSize;
            vec2 c = p - 0.5;
            float v = clamp(dot(c, c) * 2.2 * vignette, 0.0, 0.85);
            float n = fract(sin(dot(gl_FragCoord.xy + seed * 37.0, vec2(12.9898, 78.233))) * 43758.5453) - 0.5;
            float g = n * grain * 0.5;
            // Dark grain darkens, light grain lightens: blend toward black or white.
            vec3 tone = g < 0.0 ? vec3(0.0) : vec3(1.0);
            float a = max(v, abs(g));
            finalColor = vec4(mix(vec3(0.0), tone, abs(g) / max(a, 0.0001)), a);
        }
        """;

    /// <summary>
    /// Carries position alone, since depth needs no normals or texture coordinates. The matrix
    /// passed as mvp decides whose depth is drawn; for a shadow map it has to be the same light
    /// transform that LitFragment later applies to world positions as sunMatrix or spotMatrix, or
    /// the compared depths would not belong to the same point.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The useful result is the depth the rasteriser writes; the white colour is only a constant
    /// output. LitFragment must therefore be given the depth attachment as its shadow map: the
    /// colour would read 1 everywhere and nothing would fall in shadow. No texture is sampled and
    /// nothing is discarded, so a surface counts as solid whatever its alpha.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>
    /// A 5 by 5 weighted average around the pixel. The weight falls by half for each step away,
    /// from 3 in the middle to 3 - 0.5 * 4 = 1 in the corners, and the weights add up to 45.
    /// Dividing by the running total keeps an even area at its own brightness, also after the
    /// weight formula is changed. texel is the distance between taps in texture coordinates, so a
    /// larger value widens the blur without more samples. The source's alpha is dropped: the result
    /// is opaque, then tinted and faded by fragColor.
    /// </summary>
    public const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        void main()
        {
            vec3 sum = vec3(0.0);
            float total = 0.0;
            for (int y = -2; y <= 2; y++)
            {
                for (int x = -2; x <= 2; x++)
                {
                    float w = 3.0 - 0.5 * float(abs(x) + abs(y));
                    sum += texture(texture0, fragTexCoord + vec2(float(x), float(y)) * texel).rgb * w;
                    total += w;
                }
            }
            finalColor = vec4(sum / total, 1.0) * fragColor;
        }
        """;
}
