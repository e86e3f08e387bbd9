namespace Hollen.Engine;

/// <summary>The GLSL 330 programs of the renderer (plain enough for Mesa's software rasteriser).</summary>
internal static class Shaders
{
    public const int MaxLights = 8;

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

    public const string LitFragment = """
        #version 330
        #define MAX_LIGHTS 8
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform int unlit;
        uniform float bump;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform int lightCount;
        uniform vec4 lightPosRange[MAX_LIGHTS];
        uniform vec4 lightDirCos[MAX_LIGHTS];
        uniform vec4 lightColor[MAX_LIGHTS];
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 rgb;
            if (unlit == 1)
            {
                rgb = texel.rgb;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                if (bump > 0.0)
                {
                    // Relief from the texture's brightness, through screen-space derivatives:
                    // no tangents needed, so it works on every mesh and merged batch.
                    float h = dot(texture(texture0, fragTexCoord).rgb, vec3(0.3, 0.59, 0.11)) * bump * 0.02;
                    vec3 dpx = dFdx(fragPosition), dpy = dFdy(fragPosition);
                    vec3 r1 = cross(dpy, n), r2 = cross(n, dpx);
                    float det = dot(dpx, r1);
                    vec3 grad = sign(det) * (dFdx(h) * r1 + dFdy(h) * r2);
                    n = normalize(abs(det) * n - grad);
                }
                vec3 light = ambient + sunColor * max(dot(n, -sunDir), 0.0);
                for (int i = 0; i < MAX_LIGHTS; i++)
                {
                    if (i >= lightCount) break;
                    vec3 d = lightPosRange[i].xyz - fragPosition;
                    float dist = length(d);
                    vec3 l = d / max(dist, 0.0001);
                    float att = clamp(1.0 - dist / lightPosRange[i].w, 0.0, 1.0);
                    att *= att;
                    float cosOuter = lightDirCos[i].w;
                    if (cosOuter > -1.5)
                    {
                        float c = dot(-l, lightDirCos[i].xyz);
                        att *= smoothstep(cosOuter, mix(cosOuter, 1.0, 0.25), c);
                    }
                    light += lightColor[i].rgb * att * max(dot(n, l), 0.0);
                }
                rgb = texel.rgb * light;
            }
            rgb += emission;
            if (fogOn == 1)
            {
                float fd = fogDensity * length(viewPos - fragPosition);
                rgb = mix(fogColor, rgb, clamp(exp(-fd * fd), 0.0, 1.0));
            }
            finalColor = vec4(rgb, texel.a);
        }
        """;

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
