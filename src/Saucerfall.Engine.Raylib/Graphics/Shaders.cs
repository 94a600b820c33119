namespace Saucerfall.Engine.Raylib;

/// <summary>
/// GLSL 330 sources. Vertex attributes have fixed locations shared by every program (0 position,
/// 1 texture coordinate, 2 normal, 3 colour, 10-13 the per-instance model matrix), so one
/// vertex array per mesh serves the lit pass and the shadow pass alike.
/// </summary>
internal static class Shaders
{
    public const int InstanceLocation = 10;

    [Flags]
    public enum LitFeature { None = 0, Textured = 1, Unlit = 2, Shadows = 4, Fog = 8, Flat = 16 }

    public const int VariantCount = 32;

    /// <summary>
    /// The lit program for a set of features. Each feature is compiled in or out rather than
    /// switched by a uniform: a software rasteriser runs both sides of a branch, and pays on its
    /// one setup thread for every value passed from vertex to pixel, so a variant carries only
    /// what it uses. Lighting terms are worked out per vertex (the meshes are low-poly and mostly
    /// flat-shaded, so this looks the same); shadows and fog per pixel. The flat variant takes the
    /// colour and light of each triangle's last vertex (welded flat-shaded meshes). Where the
    /// shadow map compares depths itself, one filtered lookup per pixel replaces four.
    /// </summary>
    public static (string vertex, string fragment) Lit(LitFeature f, bool comparingShadowMap = false)
    {
        var defines = "#version 330\n"
            + (comparingShadowMap ? "#define SHADOW_COMPARE\n" : "")
            + (f.HasFlag(LitFeature.Textured) ? "#define TEXTURED\n" : "")
            + (f.HasFlag(LitFeature.Unlit) ? "#define UNLIT\n" : "")
            + (f.HasFlag(LitFeature.Shadows) && !f.HasFlag(LitFeature.Unlit) ? "#define SHADOWS\n" : "")
            + (f.HasFlag(LitFeature.Fog) ? "#define FOG\n" : "")
            + (f.HasFlag(LitFeature.Flat) ? "#define FACE flat\n" : "#define FACE\n");
        return (defines + LitVertexBody, defines + LitFragmentBody);
    }

    private const string LitVertexBody = """
        #ifdef FOG
        #define WORLD_POSITION
        #endif
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 viewProj;
        uniform vec3 lightDir;
        #ifdef SHADOWS
        uniform mat4 lightViewProj;
        // Where the pixel falls in the shadow map (x, y) and its depth from the light (z): the
        // light's projection is orthographic, so this interpolates exactly.
        out vec3 fragShadow;
        #endif
        FACE out vec4 fragColor;
        #ifdef WORLD_POSITION
        out vec3 fragPosition;
        #endif
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        #ifndef UNLIT
        FACE out vec2 fragLight;
        #endif
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
        #ifndef UNLIT
            mat3 m = mat3(instanceTransform);
            // Cofactor matrix: the inverse transpose up to scale, right for non-uniform scales.
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            vec3 n = normalize(cof * vertexNormal);
            fragLight = vec2(max(dot(n, -lightDir), 0.0), n.y * 0.5 + 0.5);
        #endif
        #ifdef WORLD_POSITION
            fragPosition = world.xyz;
        #endif
        #ifdef SHADOWS
            fragShadow = (lightViewProj * world).xyz * 0.5 + 0.5;
        #endif
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord;
        #endif
            fragColor = vertexColor;
            gl_Position = viewProj * world;
        }
        """;

    private const string LitFragmentBody = """
        #ifdef FOG
        #define WORLD_POSITION
        #endif
        FACE in vec4 fragColor;
        #ifdef WORLD_POSITION
        in vec3 fragPosition;
        #endif
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        #ifndef UNLIT
        FACE in vec2 fragLight;
        #endif
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        #ifdef SHADOWS
        in vec3 fragShadow;
        #ifdef SHADOW_COMPARE
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        uniform float shadowStrength;
        uniform float shadowTexel;
        #endif
        #ifdef FOG
        uniform vec3 cameraPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        #endif
        out vec4 finalColor;

        #ifdef SHADOWS
        float litFraction(float ndl)
        {
            vec3 p = fragShadow;
            float z = p.z - mix(0.004, 0.0012, ndl);
        #ifdef SHADOW_COMPARE
            // The four texels around, compared and blended in one lookup; outside the map is lit.
            return texture(shadowMap, vec3(p.xy, z));
        #else
            // Four rotated-grid taps: a soft edge for a quarter of a 4x4 filter's fetches.
            vec2 o1 = vec2(-0.6, 1.6) * shadowTexel;
            vec2 o2 = vec2(1.6, 0.6) * shadowTexel;
            float lit = step(z, texture(shadowMap, p.xy + o1).r) + step(z, texture(shadowMap, p.xy - o1).r)
                      + step(z, texture(shadowMap, p.xy + o2).r) + step(z, texture(shadowMap, p.xy - o2).r);
            // Outside the map (and beyond its far side) counts as lit.
            float outside = step(1.0, max(max(abs(p.x * 2.0 - 1.0), abs(p.y * 2.0 - 1.0)), p.z));
            return max(lit * 0.25, outside);
        #endif
        }
        #endif

        void main()
        {
            vec4 base = colDiffuse * fragColor;
        #ifdef TEXTURED
            base *= texture(texture0, fragTexCoord);
        #endif
            vec3 color = base.rgb;
        #ifndef UNLIT
            float ndl = fragLight.x;
            vec3 ambient = mix(ambientGround, ambientSky, fragLight.y);
        #ifdef SHADOWS
            ndl *= mix(1.0, litFraction(ndl), shadowStrength);
        #endif
            color = base.rgb * (ambient + lightColor * ndl);
        #endif
            color += emission;
        #ifdef FOG
            float f = clamp((distance(cameraPos, fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            color = mix(color, fogColor, f);
        #endif
            finalColor = vec4(color, base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 lightViewProj;
        void main()
        {
            gl_Position = lightViewProj * (instanceTransform * vec4(vertexPosition, 1.0));
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
