namespace Flowerbed.Engine.Desktop;

/// <summary>The GLSL sources of the backend: the world shader, plain and instanced.</summary>
internal static class Shaders
{
    private const string WorldVertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 mvp;

        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;

        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            mat3 normalMatrix = transpose(inverse(mat3(model)));
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        #else
            mat4 model = matModel;
            mat3 normalMatrix = mat3(matNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPosition = vec3(model * vec4(vertexPosition, 1.0));
            fragNormal = normalMatrix * vertexNormal;
            fragColor = vertexColor;
        }
        """;

    public const string WorldVertex = "#version 330\n" + WorldVertexBody;
    public const string WorldVertexInstanced = "#version 330\n#define INSTANCED\n" + WorldVertexBody;

    // Vertex colour c, material colour m, tint k: rgb = mix(c, c*m, c.a) * k, alpha = m.a * k.a.
    // Lighting: a warm key light, a cool sky fill over a darker ground bounce, and a faint sheen
    // for glossy surfaces. Normals face the viewer, so either winding lights the same way.
    public const string WorldFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;

        uniform vec4 materialColor;
        uniform vec4 tint;
        uniform float gloss;
        uniform float lit;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 viewPos;
        uniform vec3 viewForward;
        uniform float orthographic;

        out vec4 finalColor;

        void main()
        {
            vec3 c = fragColor.rgb;
            vec3 base = mix(c, c * materialColor.rgb, fragColor.a) * tint.rgb;
            float alpha = materialColor.a * tint.a;
            if (lit < 0.5)
            {
                finalColor = vec4(base, alpha);
                return;
            }
            vec3 v = orthographic > 0.5 ? -viewForward : normalize(viewPos - fragPosition);
            vec3 n = normalize(fragNormal);
            if (dot(n, v) < 0.0) n = -n;
            float diffuse = max(dot(n, lightDir), 0.0);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 color = base * (ambient + lightColor * diffuse);
            if (gloss > 0.0)
            {
                vec3 h = normalize(lightDir + v);
                float s = pow(max(dot(n, h), 0.0), mix(10.0, 48.0, gloss));
                color += lightColor * (s * gloss * 0.22);
            }
            finalColor = vec4(color, alpha);
        }
        """;
}
