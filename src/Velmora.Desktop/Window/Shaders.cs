namespace Velmora.Desktop.Window;

/// <summary>GLSL 330 sources of the 3D pass.</summary>
internal static class Shaders
{
    /// <summary>The sky and fog colour of a view direction; shared so fogged objects melt into the sky behind them.</summary>
    private const string Sky = """
        uniform vec3 skyZenith;
        uniform vec3 skyHorizon;
        uniform vec3 skyNadir;

        vec3 sky(vec3 d)
        {
            float y = d.y;
            if (y >= 0.0)
            {
                return mix(skyHorizon, skyZenith, pow(clamp(y, 0.0, 1.0), 0.55));
            }
            return mix(skyHorizon, skyNadir, clamp(-y * 4.0, 0.0, 1.0));
        }
        """;

    /// <summary>
    /// Instanced meshes. Each instance's column-vector world matrix carries the mesh colour in its bottom row
    /// (x, y, z, w = r, g, b, a), which an affine matrix never needs, so one draw call serves many colours.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;

        uniform mat4 mvp;

        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;

        void main()
        {
            mat4 m = instanceTransform;
            // Meshes without vertex colours read white; merged models carry their parts' colours.
            fragColor = vec4(m[0][3], m[1][3], m[2][3], m[3][3]) * vertexColor;
            m[0][3] = 0.0;
            m[1][3] = 0.0;
            m[2][3] = 0.0;
            m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            // The inverse transpose of rotation × scale without an inverse: divide by the squared axis lengths.
            vec3 s2 = vec3(dot(m[0].xyz, m[0].xyz), dot(m[1].xyz, m[1].xyz), dot(m[2].xyz, m[2].xyz));
            fragNormal = normalize(mat3(m) * (vertexNormal / max(s2, vec3(1e-8))));
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;

        uniform sampler2D texture0;
        uniform vec3 cameraPosition;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec2 fogRange;
        uniform vec4 blobs[8];
        uniform int blobCount;

        out vec4 finalColor;

        """ + Sky + """

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec4 base = texture(texture0, fragTexCoord) * fragColor;

            // Soft contact shadows: darken upward surfaces under small objects, fading as they rise.
            float shade = 1.0;
            for (int i = 0; i < blobCount; i++)
            {
                vec4 b = blobs[i];
                float gap = b.y - fragPosition.y;
                if (gap > -0.06 && n.y > 0.5)
                {
                    float d = length(fragPosition.xz - b.xz) / b.w;
                    float s = (1.0 - smoothstep(0.25, 1.0, d)) * clamp(1.0 - gap / 4.0, 0.0, 1.0);
                    shade *= 1.0 - 0.55 * s;
                }
            }

            float ndl = dot(n, -lightDirection);
            float direct = clamp(ndl * 0.8 + 0.2, 0.0, 1.0);
            // A weak fill from the opposite side keeps faces turned from the sun readable.
            float fill = max(-ndl, 0.0) * 0.22;
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 lit = base.rgb * (ambient * (0.55 + 0.45 * shade) + lightColor * (direct * shade + fill));

            vec3 toFrag = fragPosition - cameraPosition;
            float dist = length(toFrag);
            float fog = smoothstep(fogRange.x, fogRange.y, dist);
            finalColor = vec4(mix(lit, sky(toFrag / max(dist, 1e-4)), fog), base.a);
        }
        """;

    /// <summary>
    /// The sky: a quad given in clip space at the far end of the depth range, drawn after the opaque meshes
    /// so the depth test leaves only the pixels nothing covers; each takes its view direction's colour.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        void main()
        {
            gl_Position = vec4(vertexPosition.xy, 0.9999, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        uniform mat4 inverseViewProjection;
        uniform vec4 viewport;
        uniform vec3 cameraPosition;
        out vec4 finalColor;

        """ + Sky + """

        void main()
        {
            vec2 ndc = (gl_FragCoord.xy - viewport.xy) / viewport.zw * 2.0 - 1.0;
            vec4 p = inverseViewProjection * vec4(ndc, 1.0, 1.0);
            vec3 d = normalize(p.xyz / p.w - cameraPosition);
            finalColor = vec4(sky(d), 1.0);
        }
        """;

    /// <summary>A textured quad in the UI's screen space, as raylib's own textures are drawn.</summary>
    public const string PostVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Fast approximate anti-aliasing over the finished 3D view: where the luminance of the four diagonal
    /// neighbours says an edge runs, blend along it, up to eight texels either way. Where the contrast around a
    /// pixel is low (flat faces, the soft shading of round ones) it keeps its colour, so only edges soften.
    /// </summary>
    public const string FxaaFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texelSize;
        out vec4 finalColor;

        const vec3 toLuma = vec3(0.299, 0.587, 0.114);
        const float reduceMin = 1.0 / 128.0;
        const float reduceMul = 1.0 / 8.0;
        const float spanMax = 8.0;
        const float edgeMin = 1.0 / 24.0;
        const float edgeShare = 1.0 / 8.0;

        void main()
        {
            vec2 uv = fragTexCoord;
            // The view lands on whole pixels, so the centre and its neighbours are plain texel reads: a software
            // renderer does them far faster than filtered lookups, and most pixels need no more.
            ivec2 p = ivec2(uv / texelSize);
            ivec2 last = textureSize(texture0, 0) - 1;
            vec3 rgbM = texelFetch(texture0, p, 0).rgb;
            float nw = dot(texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), last), 0).rgb, toLuma);
            float ne = dot(texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), last), 0).rgb, toLuma);
            float sw = dot(texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), last), 0).rgb, toLuma);
            float se = dot(texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), last), 0).rgb, toLuma);
            float m = dot(rgbM, toLuma);
            float lumaMin = min(m, min(min(nw, ne), min(sw, se)));
            float lumaMax = max(m, max(max(nw, ne), max(sw, se)));
            if (lumaMax - lumaMin < max(edgeMin, lumaMax * edgeShare))
            {
                finalColor = vec4(rgbM, 1.0);
                return;
            }
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.25 * reduceMul, reduceMin);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-spanMax), vec2(spanMax)) * texelSize;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lumaB = dot(b, toLuma);
            finalColor = vec4(lumaB < lumaMin || lumaB > lumaMax ? a : b, 1.0);
        }
        """;
}
