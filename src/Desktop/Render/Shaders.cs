/*
 * Holds GLSL source assembled from shared pieces when the constants are built. The lit vertex body
 * serves two variants that differ in where the packed matrix comes from, and both pair with
 * LitFragment. The Lighting block is placed in both fragment shaders, so land and sea share the
 * same sun, ambient, highlight roll-off and fog. The names of uniforms, and of the outputs passed
 * from vertex to fragment stage, must match across the pieces.
 */
namespace Tideworks.Desktop.Render;

/// <summary>
/// Our GLSL 330 shaders. The lit shader gives the flat low-poly look: a directional sun, a
/// sky/ground ambient, and fog toward the horizon. Its instanced variant reads each piece's
/// matrix (with the colour packed in the spare row) from the instance attribute; the single
/// variant reads the same packed matrix from the model uniform.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// Needs packedModel defined ahead of it. The colour sits in the matrix's bottom row, which
    /// must be reset to 0, 0, 0, 1 before use or positions would be distorted. Alpha also carries a
    /// flag: 2 is added for unlit pieces, so 2.6 means unlit with alpha 0.6, while 0.6 means lit.
    /// Dividing an axis by its squared length needs a nonzero scale; the normal's length is
    /// restored later, in LitFragment.
    /// </summary>
    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 matView;
        uniform mat4 matProjection;
        out vec3 vWorld;
        out vec3 vNormal;
        out vec4 vColor;
        out float vLit;

        void main()
        {
            vec4 tint = vec4(packedModel[0].w, packedModel[1].w, packedModel[2].w, packedModel[3].w);
            mat4 model = packedModel;
            model[0].w = 0.0;
            model[1].w = 0.0;
            model[2].w = 0.0;
            model[3].w = 1.0;
            vLit = tint.a > 1.5 ? 0.0 : 1.0;
            tint.a -= (1.0 - vLit) * 2.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            vWorld = world.xyz;
            // Inverse transpose of rotation x scale: each axis divided by its squared length (no skew expected).
            mat3 axes = mat3(model);
            axes[0] /= dot(axes[0], axes[0]);
            axes[1] /= dot(axes[1], axes[1]);
            axes[2] /= dot(axes[2], axes[2]);
            vNormal = axes * vertexNormal;
            vColor = tint;
            gl_Position = matProjection * matView * world;
        }
        """;

    /// <summary>
    /// The version line must come first in GLSL, and the define before the body that uses it.
    /// </summary>
    public const string LitVertexInstanced = "#version 330\nin mat4 instanceTransform;\n#define packedModel instanceTransform\n" + LitVertexBody;
    public const string LitVertexSingle = "#version 330\nuniform mat4 matModel;\n#define packedModel matModel\n" + LitVertexBody;

    /// <summary>
    /// softClip leaves values below 0.8 alone and bends higher ones toward 1: 1.0 becomes about
    /// 0.93. The slope at the knee is 5 x 0.2 = 1, so no edge shows. Fog starts at fogRange.x,
    /// which must be below fogRange.y, and stops at 85 percent so that distant shapes stay faintly
    /// visible.
    /// </summary>
    private const string Lighting = """
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 cameraPos;

        // Highlights roll off above a knee instead of clipping: bright sand keeps its shape.
        vec3 softClip(vec3 c)
        {
            const float knee = 0.8;
            vec3 over = knee + (1.0 - exp(-(c - knee) * 5.0)) * 0.2;
            return mix(c, over, step(vec3(knee), c));
        }

        vec3 applyFog(vec3 c, vec3 world)
        {
            float d = length(world - cameraPos);
            float f = smoothstep(fogRange.x, fogRange.y, d);
            return mix(c, fogColor, f * 0.85);
        }
        """;

    /// <summary>
    /// Ambient blends by the normal's y: facing up takes the sky colour, down the ground colour,
    /// sideways half of both. sunDir must be a unit vector pointing toward the sun. Unlit pieces
    /// skip this but still get the roll-off and fog.
    /// </summary>
    public const string LitFragment = "#version 330\n" + Lighting + """

        in vec3 vWorld;
        in vec3 vNormal;
        in vec4 vColor;
        in float vLit;
        out vec4 finalColor;

        void main()
        {
            vec3 n = normalize(vNormal);
            vec3 c = vColor.rgb;
            if (vLit > 0.5)
            {
                float sun = max(dot(n, sunDir), 0.0);
                vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                c *= ambient + sunColor * sun;
            }
            finalColor = vec4(applyFog(softClip(c), vWorld), vColor.a);
        }
        """;

    /// <summary>The sea: a grid already displaced on the CPU; the faces' normals come from screen-space derivatives.</summary>
    public const string WaterVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform float seaLevel;
        uniform float waveHeight;
        out vec3 vWorld;
        out float vCrest;

        void main()
        {
            vWorld = vertexPosition;
            vCrest = (vertexPosition.y - seaLevel) / max(waveHeight, 0.001);
            gl_Position = matProjection * matView * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The derivatives are constant across a flat triangle, which gives the facets; the normal is
    /// flipped if it points down. Sky reflection grows from nothing when seen head-on to 55 percent
    /// at a grazing angle. vCrest is height over wave height: 1.5 above the sea with waves of 2
    /// gives 0.75, halfway through the foam range of 0.55 to 0.95, so about 27 percent foam is
    /// mixed in.
    /// </summary>
    public const string WaterFragment = "#version 330\n" + Lighting + """

        uniform vec3 deepColor;
        uniform vec3 shallowColor;
        uniform vec3 skyColor;
        in vec3 vWorld;
        in float vCrest;
        out vec4 finalColor;

        void main()
        {
            vec3 n = normalize(cross(dFdx(vWorld), dFdy(vWorld)));
            if (n.y < 0.0) n = -n;
            vec3 toEye = normalize(cameraPos - vWorld);
            float sun = max(dot(n, sunDir), 0.0);
            float fresnel = pow(1.0 - max(dot(n, toEye), 0.0), 3.0);
            vec3 c = mix(deepColor, shallowColor, clamp(vCrest * 0.5 + 0.5, 0.0, 1.0));
            c *= mix(groundAmbient, skyAmbient, 0.7) + sunColor * sun * 0.6;
            c = mix(c, skyColor, fresnel * 0.55);
            vec3 h = normalize(sunDir + toEye);
            c += sunColor * pow(max(dot(n, h), 0.0), 60.0) * 0.6;
            c = mix(c, vec3(0.93, 0.97, 1.0), smoothstep(0.55, 0.95, vCrest) * 0.55);
            finalColor = vec4(applyFog(softClip(c), vWorld), 0.93);
        }
        """;
}
