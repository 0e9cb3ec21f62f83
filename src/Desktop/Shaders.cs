/*
 * Turns a set of feature flags into the source text of a vertex and fragment stage.
 * ShaderLibrary.For chooses the flags from a material and its lamp count, and SetOf uses their
 * integer value as an array index, so each combination is built once. ShaderSet then asks for both
 * stages and looks up the uniforms by name; one that a variant compiles out has location -1, and
 * ShaderSet.Set skips it. The bodies are fixed text: the defines placed in front of them select
 * the code, so flags, defines and uniform names have to change together.
 */
namespace FieldFreight.Desktop;

/// <summary>
/// The GLSL of the surface shader. Each material picks a variant compiled with only what it needs
/// (lit or unlit, specular, cut-out), because software OpenGL runs every branch of a shader for every
/// vertex and pixel. Sun, sky and ground light are worked out per vertex (the art is flat-shaded and
/// low-poly); lamps and fog are per pixel.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// The GLSL arrays lightPos, lightDir and lightColor spell this size out as 4, so they must
    /// change with it. FrameLights and the packing arrays in ShaderLibrary follow the constant by
    /// themselves.
    /// </summary>
    public const int MaxLights = 4;
    /// <summary>
    /// The vertex stage declares dirDir and dirColor with a literal 2 and adds exactly two terms.
    /// FrameLights.Gather fills spare slots with black, so those terms add zero.
    /// </summary>
    public const int MaxDirectional = 2;

    /// <summary>
    /// OneLamp and TwoLamps count only together with Lamps: LampSlots gives 0 without it. ForLamps
    /// rounds up, so 3 lamps give Lamps alone, which is 4 slots.
    /// </summary>
    [Flags]
    /// <summary>
    /// With <see cref="Lamps"/>, <see cref="OneLamp"/> or <see cref="TwoLamps"/> reads only that many lamp
    /// slots (a draw reached by fewer lamps than are in view: the showroom spot, a lamp post's patch of road);
    /// neither, all <see cref="MaxLights"/>.
    /// </summary>
    public enum Variant { None = 0, Lit = 1, Specular = 2, Cutout = 4, Textured = 8, Lamps = 16, OneLamp = 32, TwoLamps = 64 }

    /// <summary>
    /// One more than all seven flags together (127), since the flags index ShaderLibrary's array
    /// directly. Another flag doubles it.
    /// </summary>
    public const int VariantCount = 128;

    /// <summary>The lamp slots a variant reads: 0 without lamps.</summary>
    public static int LampSlots(Variant v) =>
        (v & Variant.Lamps) == 0 ? 0 : (v & Variant.OneLamp) != 0 ? 1 : (v & Variant.TwoLamps) != 0 ? 2 : MaxLights;

    /// <summary>The lamp bits of a variant that reads at least <paramref name="lamps"/> slots (0 for none).</summary>
    public static Variant ForLamps(int lamps) =>
        lamps <= 0 ? Variant.None : lamps == 1 ? Variant.Lamps | Variant.OneLamp : lamps == 2 ? Variant.Lamps | Variant.TwoLamps : Variant.Lamps;

    /// <summary>
    /// GLSL wants the version line ahead of other code, so the defines follow it. LAMP_SLOTS is a
    /// literal, which gives the pixel loop a constant length.
    /// </summary>
    private static string Header(Variant v) =>
        "#version 330\n"
        + ((v & Variant.Lit) != 0 ? "#define LIT\n" : "")
        + ((v & Variant.Specular) != 0 ? "#define SPECULAR\n" : "")
        + ((v & Variant.Cutout) != 0 ? "#define CUTOUT\n" : "")
        + ((v & Variant.Textured) != 0 ? "#define TEXTURED\n" : "")
        + ((v & Variant.Lamps) != 0 ? "#define LAMPS\n#define LAMP_SLOTS " + LampSlots(v) + "\n" : "");

    /// <summary>
    /// Pair it with Fragment of the same variant: the defines decide which outputs exist here and
    /// which inputs exist there.
    /// </summary>
    public static string Vertex(Variant v) => Header(v) + VertexBody;
    public static string Fragment(Variant v) => Header(v) + FragmentBody;

    /// <summary>
    /// raylib finds the vertex attributes, mvp, matModel and matNormal by these names. The sun
    /// direction is the way light travels, hence the minus. Fog runs from 0 at fogRange.x to 1 at
    /// fogRange.y: with 50 and 250, depth 100 gives 0.25 and depth 300 gives 1.25, which the pixel
    /// stage clamps. The highlight is 1 at h = 1 and falls quickly: shininess 0.5 gives power 52,
    /// and h = 0.9 then gives about 0.15.
    /// </summary>
    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvScale;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform float shininess;
        uniform int dirCount;
        uniform vec4 dirDir[2];
        uniform vec4 dirColor[2];
        uniform vec2 fogRange;
        // Every value handed to the pixel stage costs per pixel in software, so only lamps need position
        // and normal, and without lamps the vertex colour arrives already lit.
        #ifdef LAMPS
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec3 fragLight;
        #endif
        out vec2 fragUv;
        out vec4 fragColor;
        #ifdef SPECULAR
        out vec3 fragSpec;
        #endif
        #ifdef LIT
        // How far into the fog, unclamped: view depth is linear across a triangle, so this interpolates exactly.
        out float fragFog;
        #endif
        void main()
        {
            vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragUv = vertexTexCoord * uvScale;
            fragColor = vertexColor;
        #ifdef LIT
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            vec3 l = -sunDir;
            float nd = max(dot(n, l), 0.0);
            vec3 light = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) + sunColor * nd;
            // Fixed slots (unused ones are dark): a loop of uniform length is slow on software OpenGL.
            light += dirColor[0].rgb * max(dot(n, -dirDir[0].xyz), 0.0);
            light += dirColor[1].rgb * max(dot(n, -dirDir[1].xyz), 0.0);
        #ifdef LAMPS
            fragPos = world;
            fragNormal = n;
            fragLight = light;
        #else
            fragColor.rgb *= light;
        #endif
        #ifdef SPECULAR
            vec3 v = normalize(viewPos - world);
            float h = max(dot(n, normalize(l + v)), 0.0);
            // A cheap stand-in for pow(h, power): close enough for a highlight, far cheaper in software.
            float power = mix(8.0, 96.0, shininess);
            float s = h / (power - power * h + h);
            fragSpec = nd > 0.0 ? sunColor * s * shininess : vec3(0.0);
        #endif
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #ifdef LIT
            fragFog = (gl_Position.w - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3);
        #endif
        }
        """;

    /// <summary>
    /// Without LAMPS the vertex colour already carries the light, so it is not multiplied in again.
    /// Falloff is squared: at 5 of a range of 10 it is 0.25, and from the range outward it is 0,
    /// which FrameLights.Reaching relies on to leave lamps out. A position w above 1.5 marks a
    /// spot; a half angle of 60 degrees (cosine 0.5) fades in from the cone's edge to full at
    /// cosine 0.675. Fog is mixed in last, so it also covers emission and highlights.
    /// </summary>
    private const string FragmentBody = """
        #ifdef LAMPS
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec3 fragLight;
        #endif
        in vec2 fragUv;
        in vec4 fragColor;
        #ifdef SPECULAR
        in vec3 fragSpec;
        #endif
        #ifdef LIT
        in float fragFog;
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform vec3 emission;
        uniform vec4 lightPos[4];
        uniform vec4 lightDir[4];
        uniform vec4 lightColor[4];
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
        #else
            vec4 base = colDiffuse * fragColor;
        #endif
        #ifdef CUTOUT
            if (base.a < 0.5) discard;
        #endif
        #ifdef LIT
        #ifdef LAMPS
            vec3 light = fragLight;
            {
                vec3 n = normalize(fragNormal);
                for (int i = 0; i < LAMP_SLOTS; i++)
                {
                    vec3 d = lightPos[i].xyz - fragPos;
                    float len = length(d);
                    vec3 dir = d / max(len, 1e-4);
                    float k = clamp(1.0 - len / lightColor[i].w, 0.0, 1.0);
                    float att = k * k;
                    if (lightPos[i].w > 1.5)
                        att *= smoothstep(lightDir[i].w, mix(lightDir[i].w, 1.0, 0.35), dot(-dir, lightDir[i].xyz));
                    light += lightColor[i].rgb * max(dot(n, dir), 0.0) * att;
                }
            }
            vec3 colour = base.rgb * light + emission;
        #else
            vec3 colour = base.rgb + emission;
        #endif
        #ifdef SPECULAR
            colour += fragSpec;
        #endif
            colour = mix(colour, fogColor, clamp(fragFog, 0.0, 1.0));
        #else
            vec3 colour = base.rgb + emission;
        #endif
            finalColor = vec4(colour, base.a);
        }
        """;
}
