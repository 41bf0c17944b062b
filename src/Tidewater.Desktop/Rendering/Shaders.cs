/*
 * Assembles the GLSL text for the lit meshes, the sea, the sky and the 2D overlays; nothing here
 * compiles or keeps state, so the methods can be called in any order. The lit and sea methods put
 * a version line and #define switches before a fixed body, while the sky and overlay sources are
 * ready-made constants. The two stages of a program meet only through their in and out variables,
 * so a change to one of those must be made in both. Environment goes into the lit, sea and sky
 * fragment stages, which is why they share uniform names. The lit body repeats applyFog's formula
 * inline to reuse its distance, so the two must change together.
 */
namespace Tidewater.Desktop.Rendering;

/// <summary>GLSL 330 sources. Everything the fragment shaders compute is in GL space (see <see cref="GlSpace"/>).
/// Colours are authored as display colours and blended as such; there is no separate tone-mapping pass.</summary>
internal static class Shaders
{
    /// <summary>Fog, sky and the two directional lights, shared by the lit, sea and sky shaders.</summary>
    private const string Environment = """
        uniform vec3 viewPos;
        uniform vec3 lightDir0;
        uniform vec3 lightDir1;
        uniform vec3 lightColor0;
        uniform vec3 lightColor1;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 skyZenith;
        uniform vec3 skyHorizon;
        uniform vec3 fogColor;
        uniform float fogDensity;

        vec3 applyFog(vec3 color, vec3 worldPos)
        {
            float d = length(worldPos - viewPos) * fogDensity;
            return mix(fogColor, color, exp(-d * d));
        }

        // The sky's gradient alone, for reflections (no sun: highlights are added by the specular terms).
        vec3 skyGradient(vec3 dir)
        {
            float h = clamp(dir.y, 0.0, 1.0);
            return mix(skyHorizon, skyZenith, sqrt(h));
        }

        vec3 skyColor(vec3 dir)
        {
            float h = clamp(dir.y, 0.0, 1.0);
            vec3 c = mix(skyHorizon, skyZenith, pow(h, 0.55));
            vec3 sun = -lightDir0;
            float s = max(dot(dir, sun), 0.0);
            c += lightColor0 * (pow(s, 6.0) * 0.18 + pow(s, 900.0) * 4.0);
            return c;
        }
        """;

    /// <summary>The lit shader's vertex stage; the plain variant (no texture) passes no texture coordinates.</summary>
    public static string LitVertex(bool textured) => Variant(textured) + LitVertexBody;

    /// <summary>The lit shader's fragment stage; <paramref name="low"/> leaves out the highlight and the rim.</summary>
    public static string LitFragment(bool textured, bool low = false) => Variant(textured) + (low ? "#define LOW\n" : "") + Environment + LitFragmentBody;

    /// <summary>
    /// GLSL wants #version ahead of everything but comments and white space, so this prefix has to
    /// be the first thing in the string and other switches follow it: LitFragment(true, true)
    /// starts with the version line, then TEXTURED, then LOW, then Environment. Each line ends in a
    /// newline because a preprocessor directive runs to the end of its line. Build both lit stages
    /// with the same textured value: the textured fragment stage reads fragTexCoord, which the
    /// vertex stage writes only under TEXTURED, so a plain vertex stage would leave that input
    /// without a source.
    /// </summary>
    private static string Variant(bool textured) => textured ? "#version 330\n#define TEXTURED\n" : "#version 330\n";

    /// <summary>
    /// Squaring shininess keeps highlights broad over most of its range: 0 gives exponent 6 and
    /// strength 0, so no highlight, 0.5 gives 6 + 154 × 0.25 = 44.5 and strength 0.45, and 1 gives
    /// 160 and 0.9. The flat outputs come from uniforms alone, so all three corners of a triangle
    /// agree and it doesn't matter which one supplies the value. The fragment stage takes the unlit
    /// path when the third component is above 0.5. Taking mat3 of matNormal drops any translation,
    /// and the normal leaves here without being normalised because interpolation would shorten it
    /// again; the fragment stage does that.
    /// </summary>
    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        // PERF: the material's values are vertex-stage uniforms passed on as flat varyings. A software
        // renderer re-stages fragment constants on every change, at tens of microseconds a draw.
        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform float shininess;
        uniform float unlit;
        out vec3 fragPosition;
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        out vec4 fragColor;
        out vec3 fragNormal;
        flat out vec3 fragEmission;
        // Specular exponent, specular strength, and 1 for unlit materials.
        flat out vec3 fragSurface;
        void main()
        {
            fragEmission = emission;
            fragSurface = vec3(mix(6.0, 160.0, shininess * shininess), shininess * 0.9, unlit);
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            #ifdef TEXTURED
            fragTexCoord = vertexTexCoord;
            #endif
            fragColor = vertexColor * baseColor;
            fragNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Hemisphere ambient, two diffuse lights, the sun's highlight, a sky-tinted rim, fog.</summary>
    private const string LitFragmentBody = """

        in vec3 fragPosition;
        in vec4 fragColor;
        in vec3 fragNormal;
        flat in vec3 fragEmission;
        flat in vec3 fragSurface;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        out vec4 finalColor;
        void main()
        {
            #ifdef TEXTURED
            vec4 albedo = texture(texture0, fragTexCoord) * fragColor;
            #else
            vec4 albedo = fragColor;
            #endif
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            vec3 color;
            if (fragSurface.z > 0.5)
            {
                color = albedo.rgb + fragEmission;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 v = toEye / max(dist, 1e-4);
                // Sky light from above, the darker bounce off the sea from below, then the two lights.
                vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5)
                    + lightColor0 * max(dot(n, -lightDir0), 0.0)
                    + lightColor1 * max(dot(n, -lightDir1), 0.0);
                #ifdef LOW
                color = albedo.rgb * light + fragEmission;
                #else
                // The highlight comes from the sun alone; the fill light is too soft to show one.
                float nh = max(dot(n, normalize(v - lightDir0)), 0.0);
                vec3 spec = lightColor0 * (pow(nh, fragSurface.x) * fragSurface.y);
                // A faint sky-coloured rim keeps silhouettes readable against the sea.
                float edge = 1.0 - max(dot(n, v), 0.0);
                color = albedo.rgb * light + spec + skyHorizon * (edge * edge * edge * 0.18) + fragEmission;
                #endif
            }

            float f = dist * fogDensity;
            finalColor = vec4(mix(fogColor, color, exp(-f * f)), albedo.a);
        }
        """;

    /// <summary>The sea: Gerstner swell moves the vertices for the eye only; ripples come from a scrolling
    /// normal map; colour from depth tint, sky reflection (Fresnel), sun glitter and crest foam.</summary>
    /// <summary>The sea's vertex stage; <paramref name="low"/> moves the vertices by the two longest swells only.</summary>
    public static string SeaVertex(bool low = false) => "#version 330\n" + (low ? "#define LOW\n" : "") + SeaVertexBody;

    /// <summary>
    /// A wave packs its direction in xy, steepness in z and wavelength in w. Amplitude is steepness
    /// / k: a wavelength of 20 and steepness 0.3 give k = 0.314 and a swing of about 0.95. The
    /// direction must not be zero and the wavelength must be positive, or normalize and the
    /// divisions break down; DrawSea passes unit directions and lengths of at least 0.27. Each wave
    /// is evaluated at the unmoved point p, so the order of the sum doesn't matter, and t and b
    /// gather the slopes on top of a flat grid's axes. The cross product must stay b then t: for a
    /// flat sea that gives (0, 1, 0), up. DrawSea widens its culling by the summed amplitudes, so a
    /// larger displacement here needs a larger margin there.
    /// </summary>
    private const string SeaVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform float time;
        uniform vec4 wave0;
        uniform vec4 wave1;
        uniform vec4 wave2;
        uniform vec4 wave3;
        uniform float waveSpeed;
        out vec3 fragPosition;
        out float fragHeight;
        out vec3 fragSwell;

        // One Gerstner wave at p: adds its displacement, and its slopes to the tangent t and binormal b.
        vec3 gerstner(vec4 w, vec2 p, inout vec3 t, inout vec3 b)
        {
            float k = 6.2831853 / w.w;
            float c = sqrt(9.81 / k) * waveSpeed;
            vec2 d = normalize(w.xy);
            float f = k * (dot(d, p) - c * time);
            float a = w.z / k;
            float s = w.z * sin(f);
            float q = w.z * cos(f);
            t += vec3(-d.x * d.x * s, d.x * q, -d.x * d.y * s);
            b += vec3(-d.x * d.y * s, d.y * q, -d.y * d.y * s);
            return vec3(d.x * a * cos(f), a * sin(f), d.y * a * cos(f));
        }

        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            vec2 p = world.xz;
            vec3 t = vec3(1.0, 0.0, 0.0);
            vec3 b = vec3(0.0, 0.0, 1.0);
            #ifdef LOW
            vec3 offset = gerstner(wave0, p, t, b) + gerstner(wave1, p, t, b);
            #else
            vec3 offset = gerstner(wave0, p, t, b) + gerstner(wave1, p, t, b) + gerstner(wave2, p, t, b) + gerstner(wave3, p, t, b);
            #endif
            world += offset;
            fragPosition = world;
            fragHeight = offset.y;
            fragSwell = normalize(cross(b, t));
            gl_Position = matProjection * matView * vec4(world, 1.0);
        }
        """;

    /// <summary>The sea's fragment stage; <paramref name="low"/> samples the ripples once, and draws no
    /// broad glitter and no foam lace.</summary>
    public static string SeaFragment(bool low = false) => "#version 330\n" + (low ? "#define LOW\n" : "") + SeaFragmentBody;

    /// <summary>
    /// The ripple map's x and y tilt the normal along world x and z, and its alpha feeds the foam
    /// lace. Ripple strength is 0.32 at the eye, 0.16 at 150 units and 0.064 from 240 on. Fresnel
    /// runs from 0.02 looking straight down to 1 at grazing; facing 0.5 gives about 0.05. Taking
    /// abs of r.y keeps reflections in the upper sky. Three squarings of nh^90 make the tight glint
    /// nh^720. Crest is 0.5 at rest height, and the 0.01 floor avoids dividing by zero on a flat
    /// sea. With lace 0.75, foam starts at crest 0.745. It reads t2, which exists only without LOW,
    /// so both LOW blocks must switch together.
    /// </summary>
    private const string SeaFragmentBody = Environment + """

        in vec3 fragPosition;
        in float fragHeight;
        in vec3 fragSwell;
        uniform sampler2D texture0;
        uniform float time;
        uniform float waveHeight;
        uniform vec3 deepColor;
        uniform vec3 shallowColor;
        uniform vec3 foamColor;
        out vec4 finalColor;

        void main()
        {
            vec3 swell = normalize(fragSwell);
            float dist = length(fragPosition - viewPos);
            // Ripples: two layers of the generated normal map drifting across each other; they calm with
            // distance, where they would only shimmer.
            vec2 uv = fragPosition.xz;
            vec4 t1 = texture(texture0, uv * 0.055 + vec2(time * 0.012, time * 0.007));
            vec3 r1 = t1.xyz * 2.0 - 1.0;
            float detail = 0.32 * clamp(1.0 - dist / 300.0, 0.2, 1.0);
            #ifdef LOW
            vec3 ripple = vec3(r1.x, 0.0, r1.y) * detail;
            #else
            vec4 t2 = texture(texture0, uv * 0.13 - vec2(time * 0.017, -time * 0.021));
            vec3 r2 = t2.xyz * 2.0 - 1.0;
            vec3 ripple = vec3(r1.x + (r2.x * 0.6), 0.0, r1.y + (r2.y * 0.6)) * detail;
            #endif
            vec3 n = normalize(swell + ripple);

            vec3 v = normalize(viewPos - fragPosition);
            float facing = max(dot(n, v), 0.0);
            float grazing = 1.0 - facing;
            float g2 = grazing * grazing;
            float fresnel = 0.02 + 0.98 * g2 * g2 * grazing;
            vec3 r = reflect(-v, n);
            r.y = abs(r.y);
            vec3 reflection = skyGradient(r);

            // Looking down into the water shows the lighter, greener body; grazing views the deep blue.
            // Crest: 0 in the troughs, 1 on the highest crests (the four swells reach about 2.1 × the main one).
            float crest = clamp(fragHeight / max(waveHeight * 2.1, 0.01) * 0.5 + 0.5, 0.0, 1.0);
            vec3 body = mix(deepColor, shallowColor, clamp(facing * facing * 0.75 + crest * 0.25, 0.0, 1.0));
            vec3 lit = body * (ambientSky * 0.55 + lightColor0 * max(dot(n, -lightDir0), 0.0) * 0.45);
            vec3 color = mix(lit, reflection, fresnel);

            // The sun on the water: a tight, bright path (nh^1440) and a broad glitter (nh^90).
            vec3 h = normalize(-lightDir0 + v);
            float nh = max(dot(n, h), 0.0);
            float glint = pow(nh, 90.0);
            float g4 = glint * glint;
            g4 = g4 * g4;
            #ifdef LOW
            color += lightColor0 * (g4 * g4 * 1.6);
            #else
            color += lightColor0 * (g4 * g4 * 1.6 + glint * 0.12);

            // Foam: a fine lace on the highest crests only.
            float lace = t2.w * 0.6 + t1.w * 0.4;
            float foam = smoothstep(0.82, 1.0, crest + (lace - 0.5) * 0.3) * smoothstep(0.45, 0.75, lace) * 0.5;
            color = mix(color, foamColor * min(ambientSky + lightColor0 * 0.5, vec3(1.0)), foam);
            #endif

            finalColor = vec4(applyFog(color, fragPosition), 1.0);
        }
        """;

    /// <summary>The sky: a box (or any closed shape) about the camera, tinted from the sky material, with a sun glow
    /// towards the main light and the horizon melting into the fog.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPosition;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            // On the far plane (depth 1), behind everything, whatever the size of the shape drawn.
            gl_Position = (mvp * vec4(vertexPosition, 1.0)).xyww;
        }
        """;

    /// <summary>
    /// The direction is normalised per pixel, so the box's size has no effect, but viewPos must be
    /// the eye that DrawSky centres the box on, or the gradient would shift. Below the horizon the
    /// colour from skyColor is replaced, sun glow included, by a blend from skyHorizon to a
    /// slightly darkened fog colour: dir.y = -0.1 is 40% of the way and -0.25 or lower is all the
    /// way. No distance fog is applied, since the box's distance is arbitrary. SkyVertex places
    /// these pixels at depth 1, so the depth test has to let through a depth equal to the cleared
    /// far value.
    /// </summary>
    public const string SkyFragment = "#version 330\n" + Environment + """

        in vec3 fragPosition;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(fragPosition - viewPos);
            vec3 c = skyColor(dir);
            if (dir.y < 0.0)
            {
                c = mix(skyHorizon, fogColor * 0.9, clamp(-dir.y * 4.0, 0.0, 1.0));
            }

            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>Textured 2D quads (raylib's own attribute names), for the overlays' shaders.</summary>
    public const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Cuts the mini-map's square texture to a disc with a soft edge.</summary>
    public const string DiscMaskFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec2 p = fragTexCoord * 2.0 - 1.0;
            float r = length(p);
            float edge = max(fwidth(r), 0.002) * 1.5;
            float inside = 1.0 - smoothstep(1.0 - edge, 1.0, r);
            vec4 c = texture(texture0, fragTexCoord);
            finalColor = vec4(c.rgb * fragColor.rgb, c.a * fragColor.a * inside);
        }
        """;
}
