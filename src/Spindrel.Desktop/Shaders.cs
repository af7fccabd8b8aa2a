/*
 * Holds the GLSL sources as constants, in two vertex and fragment pairs whose in and out names
 * must agree. The lit pair shades meshes from uniforms that SceneDrawer sets by name. The quad
 * pair takes its settings from a vertex attribute instead, so differently filled shapes need no
 * uniform change between them. Its box fill turns a signed distance into about one pixel of soft
 * edge, and an outline lies inside the box: at width 2 it covers distances from -2 to 0.
 */
namespace Spindrel.Desktop;

/// <summary>The GLSL 3.3 programs: a lit one for meshes and one for interface shapes, text and generated quads.</summary>
internal static class Shaders
{
    /// <summary>
    /// The attribute names and mvp, matModel and matNormal are raylib's default names, which it
    /// binds by itself; a renamed one would be left unset. uvTransform holds scale in xy and offset
    /// in zw, so a coordinate of 0.5 with scale 2 and offset 0.25 becomes 1.25. The normal uses w =
    /// 0 so that translation does not affect it.
    /// </summary>
    public const string LIT_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 fragNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDirection points the way the light travels, so it is negated to point towards the
    /// light. Ambient goes by the normal's y: 1 gives pure sky, -1 pure ground and 0 an even mix.
    /// The normal is normalized again because interpolation between vertices shortens it.
    /// Highlight, rim and emission are added after the base colour is multiplied in, so they show
    /// even on black surfaces. Unlit materials return early with only base colour and emission.
    /// </summary>
    public const string LIT_FRAGMENT = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPosition;
        uniform vec4 emission;
        uniform float specular;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (unlit > 0.5)
            {
                finalColor = vec4(base.rgb + emission.rgb, base.a);
                return;
            }
            vec3 n = normalize(fragNormal);
            vec3 l = -normalize(lightDirection);
            float diffuse = max(dot(n, l), 0.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 v = normalize(viewPosition - fragPosition);
            vec3 h = normalize(l + v);
            float shine = pow(max(dot(n, h), 0.0), 40.0) * specular;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
            vec3 lit = base.rgb * (ambient + lightColor * diffuse) + lightColor * shine + vec3(rim);
            finalColor = vec4(lit + emission.rgb, base.a);
        }
        """;

    /// <summary>
    /// fragShape is flat because the fragment shader branches on the sign of x and on x being
    /// exactly 0, which interpolation could disturb. A flat value comes from a single vertex of
    /// each triangle, so all corners of a quad should carry the same shape.
    /// </summary>
    public const string QUAD_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out vec4 fragShape;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragShape = vertexTangent;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The shape attribute (bound to raylib's tangent slot) picks the fill. x > 0: a rounded box with
    // half size xy, corner radius z and outline w in pixels, the local pixel position in the texture
    // coordinate. x == 0: a distance-field texture. x < 0: a plain texture.
    public const string QUAD_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in vec4 fragShape;
        uniform sampler2D texture0;
        out vec4 finalColor;
        float roundBox(vec2 p, vec2 b, float r)
        {
            vec2 q = abs(p) - b + r;
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }
        void main()
        {
            if (fragShape.x > 0.0)
            {
                float outline = fragShape.w;
                float d = roundBox(fragTexCoord, fragShape.xy, min(fragShape.z, min(fragShape.x, fragShape.y)));
                if (outline > 0.0)
                {
                    d = abs(d + outline * 0.5) - outline * 0.5;
                }
                float aa = max(fwidth(d), 1e-4);
                finalColor = vec4(fragColor.rgb, fragColor.a * clamp(0.5 - d / aa, 0.0, 1.0));
            }
            else if (fragShape.x == 0.0)
            {
                float dist = texture(texture0, fragTexCoord).a;
                float w = clamp(fwidth(dist) * 0.7, 0.004, 0.25);
                finalColor = vec4(fragColor.rgb, fragColor.a * smoothstep(0.5 - w, 0.5 + w, dist));
            }
            else
            {
                finalColor = texture(texture0, fragTexCoord) * fragColor;
            }
        }
        """;
}
