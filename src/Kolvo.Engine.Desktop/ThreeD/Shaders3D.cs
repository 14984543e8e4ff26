namespace Kolvo.Engine.Desktop;

/// <summary>GLSL of the 3D pass. Every shader shares the vertex stage; names match the engine's material shaders.</summary>
internal static class Shaders3D
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragUV = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Up to four point lights, fading to nothing at their range.
    private const string PointLights = """
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];

        vec3 pointLight(vec3 albedo, vec3 n)
        {
            vec3 colour = vec3(0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 toLight = pointPos[i] - fragPos;
                float dist = length(toLight);
                float fade = clamp(1.0 - dist / max(pointRange[i], 0.0001), 0.0, 1.0);
                colour += albedo * pointColor[i] * max(dot(n, toLight / max(dist, 0.0001)), 0.0) * fade * fade;
            }
            return colour;
        }
        """;

    // Shared lighting: one directional light, up to four point lights, ambient and a soft highlight.
    private const string Lighting = PointLights + """

        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform float _Glossiness;

        vec3 shade(vec3 albedo, vec3 n, float directShadow)
        {
            vec3 l = -normalize(lightDir);
            float diffuse = max(dot(n, l), 0.0) * directShadow;
            vec3 v = normalize(viewPos - fragPos);
            vec3 h = normalize(l + v);
            float spec = diffuse > 0.0 ? pow(max(dot(n, h), 0.0), 40.0) * _Glossiness : 0.0;
            return albedo * (ambient + lightColor * diffuse) + lightColor * spec + pointLight(albedo, n);
        }
        """;

    public const string Lit = "#version 330\n" + """
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        """ + Lighting + """

        void main()
        {
            vec4 albedo = texture(texture0, fragUV) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            finalColor = vec4(shade(albedo.rgb, n, 1.0), albedo.a);
        }
        """;

    // A flat surface (the table): its sun and ambient light are the same on every pixel, so they arrive worked out
    // as flatLight; only the point lights, while any shine, are added per pixel. No highlight.
    public const string LitFlat = "#version 330\n" + """
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 flatLight;
        uniform vec3 flatNormal;
        out vec4 finalColor;
        """ + PointLights + """

        void main()
        {
            vec4 albedo = texture(texture0, fragUV) * colDiffuse * fragColor;
            vec3 colour = albedo.rgb * flatLight;
            if (pointCount > 0) colour += pointLight(albedo.rgb, flatNormal);
            finalColor = vec4(colour, albedo.a);
        }
        """;

    public const string Unlit = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _TintColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragUV) * colDiffuse * fragColor * _TintColor;
        }
        """;

    // Second pass of a surface that receives projected shadows: one quad per box caster over the stretch of surface
    // its shadow can reach, multiplied onto what is there. The caster's published values (world to its own space,
    // towards the light in that space) arrive per quad as shadowToLocal and shadowTowardsLight.
    // Only the quads are shaded, so the cost follows the casters, not the size of the surface.
    public const string ProjectedShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 fragPos;
        void main()
        {
            fragPos = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ProjectedShadow = """
        #version 330
        in vec3 fragPos;
        uniform mat4 shadowToLocal;
        uniform vec4 shadowTowardsLight;
        uniform float casterHalfSize;
        out vec4 finalColor;

        void main()
        {
            vec3 p = (shadowToLocal * vec4(fragPos, 1.0)).xyz;
            float h = casterHalfSize > 0.0 ? casterHalfSize : 0.1;
            vec3 d = normalize(shadowTowardsLight.xyz);
            vec3 safe = vec3(d.x >= 0.0 ? max(d.x, 1e-5) : min(d.x, -1e-5),
                             d.y >= 0.0 ? max(d.y, 1e-5) : min(d.y, -1e-5),
                             d.z >= 0.0 ? max(d.z, 1e-5) : min(d.z, -1e-5));
            vec3 inv = 1.0 / safe;
            vec3 t1 = (-vec3(h) - p) * inv;
            vec3 t2 = (vec3(h) - p) * inv;
            vec3 lo = min(t1, t2);
            vec3 hi = max(t1, t2);
            float enter = max(max(lo.x, lo.y), max(lo.z, 0.0));
            float leave = min(min(hi.x, hi.y), hi.z);
            // Softened by how far the ray towards the light misses the caster, more so the farther it travels.
            float miss = (enter - leave) / h;
            float soft = min(0.15 + 0.12 * max(enter, 0.0) / h, 0.6);
            float shadow = 1.0 - smoothstep(-soft * 0.3, soft, miss);
            // Contact darkening right around the caster's foot.
            vec3 q = max(abs(p) - vec3(h), 0.0);
            float contact = exp(-length(q) / (0.35 * h));
            float lit = 1.0 - max(shadow * 0.62, contact * 0.5);
            finalColor = vec4(vec3(lit), 1.0);
        }
        """;
}
