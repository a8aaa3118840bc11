namespace Artillery.Desktop;

/// <summary>
/// Sunlight (Lambert) plus an ambient term that is brighter from the sky than from the ground, so shapes seen
/// from above read as solid; times the material and vertex colour. Unlit surfaces keep their flat colour.
/// Attribute and matrix names are raylib's defaults.
/// </summary>
internal static class LitShader
{
    public const string Vertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment =
        """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            if (unlit > 0.5)
            {
                finalColor = base;
                return;
            }
            vec3 n = normalize(fragNormal);
            float lambert = max(dot(n, -lightDir), 0.0);
            // Sky light from above, a dimmer warm bounce from the ground below.
            float up = n.y * 0.5 + 0.5;
            vec3 hemi = ambient * mix(vec3(0.62, 0.58, 0.52), vec3(1.12, 1.14, 1.2), up);
            finalColor = vec4(base.rgb * (hemi + lightColor * lambert), base.a);
        }
        """;
}
