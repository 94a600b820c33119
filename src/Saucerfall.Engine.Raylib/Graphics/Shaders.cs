namespace Saucerfall.Engine.Raylib;

/// <summary>
/// GLSL 330 sources. Vertex attributes have fixed locations shared by every program (0 position,
/// 1 texture coordinate, 2 normal, 3 colour, 10-13 the per-instance model matrix), so one
/// vertex array per mesh serves the lit pass and the shadow pass alike.
/// </summary>
internal static class Shaders
{
    public const int InstanceLocation = 10;

    // Lighting terms are worked out per vertex (the meshes are low-poly and mostly flat-shaded,
    // so this looks the same) and only shadows and fog per pixel: a software rasteriser pays
    // for every value passed from vertex to pixel on its one setup thread.
    public const string LitVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 viewProj;
        uniform vec3 lightDir;
        out vec3 fragPosition;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        out vec2 fragLight;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            mat3 m = mat3(instanceTransform);
            // Cofactor matrix: the inverse transpose up to scale, right for non-uniform scales.
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            vec3 n = normalize(cof * vertexNormal);
            fragLight = vec2(max(dot(n, -lightDir), 0.0), n.y * 0.5 + 0.5);
            fragPosition = world.xyz;
            fragColor = vertexColor;
            fragTexCoord = vertexTexCoord;
            gl_Position = viewProj * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        in vec2 fragLight;
        uniform sampler2D texture0;
        uniform int textured;
        uniform mat4 lightViewProj;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform int unlit;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform int shadowsOn;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform vec3 cameraPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;

        float litFraction(float ndl)
        {
            vec3 p = (lightViewProj * vec4(fragPosition, 1.0)).xyz * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float z = p.z - mix(0.004, 0.0012, ndl);
            // Four rotated-grid taps: a soft edge for a quarter of a 4x4 filter's fetches.
            vec2 o1 = vec2(-0.6, 1.6) * shadowTexel;
            vec2 o2 = vec2(1.6, 0.6) * shadowTexel;
            float lit = step(z, texture(shadowMap, p.xy + o1).r) + step(z, texture(shadowMap, p.xy - o1).r)
                      + step(z, texture(shadowMap, p.xy + o2).r) + step(z, texture(shadowMap, p.xy - o2).r);
            return lit * 0.25;
        }

        void main()
        {
            vec4 base = colDiffuse * fragColor;
            if (textured == 1) base *= texture(texture0, fragTexCoord);
            vec3 color = base.rgb;
            if (unlit == 0)
            {
                float ndl = fragLight.x;
                float lit = (shadowsOn == 1 && ndl > 0.0) ? litFraction(ndl) : 1.0;
                vec3 ambient = mix(ambientGround, ambientSky, fragLight.y);
                color = base.rgb * (ambient + lightColor * (ndl * mix(1.0, lit, shadowStrength)));
            }
            color += emission;
            if (fogRange.y > fogRange.x)
            {
                float f = clamp((distance(cameraPos, fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                color = mix(color, fogColor, f);
            }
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
