namespace FieldFreight.Desktop;

/// <summary>The GLSL of the lit surface shader, plain and instanced (same fragment stage).</summary>
internal static class Shaders
{
    public const int MaxLights = 8;

    // Sun, sky and ground light are worked out per vertex (the art is flat-shaded, low-poly), which
    // halves the cost per pixel on software OpenGL; lamps and fog stay per pixel.
    private const string VertexCommon = """
        uniform vec2 uvScale;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform float unlit;
        uniform float shininess;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragLight;
        out vec3 fragSpec;
        void shade(vec3 world, vec3 n)
        {
            fragPos = world;
            fragNormal = n;
            fragUv = vertexTexCoord * uvScale;
            fragColor = vertexColor;
            if (unlit > 0.5) { fragLight = vec3(1.0); fragSpec = vec3(0.0); return; }
            vec3 l = -sunDir;
            float nd = max(dot(n, l), 0.0);
            fragLight = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) + sunColor * nd;
            fragSpec = vec3(0.0);
            if (shininess > 0.0 && nd > 0.0)
            {
                vec3 v = normalize(viewPos - world);
                fragSpec = sunColor * pow(max(dot(n, normalize(l + v)), 0.0), mix(8.0, 96.0, shininess)) * shininess;
            }
        }
        """;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        """ + VertexCommon + """
        void main()
        {
            shade((matModel * vec4(vertexPosition, 1.0)).xyz, normalize(mat3(matNormal) * vertexNormal));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // For instanced draws raylib passes view × projection as mvp and each copy's matrix as an attribute.
    public const string VertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        """ + VertexCommon + """
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            shade(world.xyz, normalize(mat3(instanceTransform) * vertexNormal));
            gl_Position = mvp * world;
        }
        """;

    /// <summary>The fragment stage; with <paramref name="cutout"/> clear texels are dropped (leaves, fences).</summary>
    public static string Fragment(bool cutout) => "#version 330\n" + (cutout ? "#define CUTOUT\n" : "") + FragmentBody;

    private const string FragmentBody = """
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragLight;
        in vec3 fragSpec;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 emission;
        uniform float unlit;
        uniform int lightCount;
        uniform vec4 lightPos[8];
        uniform vec4 lightDir[8];
        uniform vec4 lightColor[8];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
        #ifdef CUTOUT
            if (base.a < 0.5) discard;
        #endif
            vec3 light = fragLight;
            if (lightCount > 0 && unlit < 0.5)
            {
                vec3 n = normalize(fragNormal);
                for (int i = 0; i < lightCount; i++)
                {
                    float kind = lightPos[i].w;
                    vec3 dir;
                    float att = 1.0;
                    if (kind < 0.5)
                    {
                        dir = -lightDir[i].xyz;
                    }
                    else
                    {
                        vec3 d = lightPos[i].xyz - fragPos;
                        float len = length(d);
                        dir = d / max(len, 1e-4);
                        float k = clamp(1.0 - len / lightColor[i].w, 0.0, 1.0);
                        att = k * k;
                        if (kind > 1.5)
                            att *= smoothstep(lightDir[i].w, mix(lightDir[i].w, 1.0, 0.35), dot(-dir, lightDir[i].xyz));
                    }
                    light += lightColor[i].rgb * max(dot(n, dir), 0.0) * att;
                }
            }
            vec3 colour = base.rgb * light + fragSpec + emission;
            if (unlit < 0.5)
            {
                float f = clamp((distance(viewPos, fragPos) - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
                colour = mix(colour, fogColor, f);
            }
            finalColor = vec4(colour, base.a);
        }
        """;
}
