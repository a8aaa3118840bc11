namespace Artillery.Desktop;

/// <summary>
/// Sunlight (Lambert) plus an ambient term that is brighter from the sky than from the ground, so shapes seen
/// from above read as solid; times the material and vertex colour. Unlit surfaces keep their flat colour.
/// A mesh with ground coordinates (texture coordinates, in metres) gets a fine grain of value noise over its
/// colour, so grass and earth read as a surface at every zoom with no texture to ship.
/// Attribute and matrix names are raylib's defaults.
/// </summary>
internal static class LitShader
{
    public const string Vertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragGround;
        void main()
        {
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            fragGround = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment =
        """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragGround;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float unlit;
        out vec4 finalColor;
        // A value in [0, 1) per lattice point: the point folded into the unit square, mixed with itself.
        float hash(vec2 p)
        {
            p = fract(p * vec2(0.3183, 0.3679));
            p += dot(p, p.yx + 19.19);
            return fract(p.x * p.y * 47.3);
        }
        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            float a = hash(i);
            float b = hash(i + vec2(1.0, 0.0));
            float c = hash(i + vec2(0.0, 1.0));
            float d = hash(i + vec2(1.0, 1.0));
            return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        }
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            if (fragGround.x != 0.0 || fragGround.y != 0.0)
            {
                // Clumps about half a metre across: one octave, as software GL pays for every pixel of ground.
                // Turned off the world's axes and kept soft, so zoomed in its cells don't line up into a lattice along the roads.
                float g = noise(mat2(1.68, -1.26, 1.26, 1.68) * fragGround);
                base.rgb *= 0.9 + 0.2 * g;
            }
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
