namespace Swish.Engine.Backend.Raylib;

/// <summary>The lit surface shader: one directional light, ambient light and a soft highlight.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform float specular;
        uniform int unlit;
        uniform vec2 uvScale;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord * uvScale) * colDiffuse * fragColor;
            if (unlit == 1) { finalColor = base; return; }
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            if (dot(n, v) < 0.0) n = -n;
            vec3 l = normalize(-lightDir);
            float diffuse = max(dot(n, l), 0.0);
            vec3 h = normalize(l + v);
            float spec = pow(max(dot(n, h), 0.0), 40.0) * specular;
            vec3 rgb = base.rgb * (ambient + lightColor * diffuse) + lightColor * spec;
            finalColor = vec4(rgb, base.a);
        }
        """;
}
