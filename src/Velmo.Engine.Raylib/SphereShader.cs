using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Velmo.Engine.Raylib;

/// <summary>
/// The shader of a ball seen from above: each pixel of its quad finds its point on the sphere, turns it into the
/// ball's own axes, reads the equirectangular face there and lights it. The ball's turn travels in its vertices, not
/// in uniforms, so all the balls of a frame draw in one batch under one switch of shader (uniforms set between balls
/// would all take the last value, as the batch is drawn later).
/// </summary>
/// <remarks>
/// Raylib normalises every vertex normal, so the turn goes as axis and angle: the axis in the normal, the angle in
/// the depth, mapped from 0..π onto −0.1..−0.9 (inside the 2D view's depth range, and ignored: 2D draws without a
/// depth test). The ordinary draws keep Raylib's own shader: a software rasteriser runs both sides of a branch, so
/// one shader for everything would pay for the sphere on every pixel of the screen.
/// </remarks>
internal static class SphereShader
{
    /// <summary>The depth of a sphere quad turned by <paramref name="angle"/> radians (0..π).</summary>
    public static float DepthOf(float angle) => -0.1f - 0.8f * Math.Clamp(angle / MathF.PI, 0f, 1f);

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out vec4 fragTurn;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            // The depth carries the angle (see SphereShader).
            float angle = (-vertexPosition.z - 0.1) / 0.8 * 3.14159265;
            fragTurn = vec4(normalize(vertexNormal) * sin(angle * 0.5), cos(angle * 0.5));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // World axes of the table view: x to the right of the screen, y towards the viewer, z down the screen. The face's
    // texel of a direction d in ball axes: longitude atan(d.x, d.y) from +Y towards +X, polar angle from -Z. The light
    // is the lamp over the table, above and to the upper left of the screen.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in vec4 fragTurn;
        uniform sampler2D texture0;
        out vec4 finalColor;

        const float PI = 3.14159265;
        const vec3 LIGHT = normalize(vec3(-0.38, 0.85, -0.42));
        const vec3 HALFWAY = normalize(LIGHT + vec3(0.0, 1.0, 0.0));
        const float AMBIENT = 0.34;
        const float DIFFUSE = 0.78;
        const float SPECULAR = 0.85;
        const float SHININESS = 70.0;
        const float RIM_DARKENING = 0.32;

        vec3 rotate(vec4 q, vec3 v)
        {
            return v + 2.0 * cross(q.xyz, cross(q.xyz, v) + q.w * v);
        }

        void main()
        {
            vec4 q = fragTurn;
            vec2 s = fragTexCoord * 2.0 - 1.0;
            float dist = length(s);
            float radiusPx = 1.0 / max(abs(dFdx(s.x)) + abs(dFdy(s.x)), 1e-4);
            float coverage = clamp((1.0 - dist) * radiusPx + 0.5, 0.0, 1.0);
            if (coverage <= 0.0)
                discard;
            if (dist > 0.999)
                s *= 0.999 / dist;
            vec3 n = vec3(s.x, sqrt(max(0.0, 1.0 - dot(s, s))), s.y);
            // World to ball axes: the inverse rotation.
            vec3 d = rotate(vec4(-q.xyz, q.w), n);
            vec2 uv = vec2(atan(d.x, d.y) / (2.0 * PI) + 0.5, acos(clamp(-d.z, -1.0, 1.0)) / PI);
            float texelsPerPixel = float(textureSize(texture0, 0).x) / (2.0 * PI * radiusPx);
            float lod = log2(max(texelsPerPixel, 1e-3)) + 0.5 * log2(1.0 / max(n.y, 0.2));
            vec3 albedo = textureLod(texture0, uv, lod).rgb;
            float diffuse = max(dot(n, LIGHT), 0.0);
            float rim = 1.0 - RIM_DARKENING * (1.0 - n.y) * (1.0 - n.y);
            float shade = (AMBIENT + DIFFUSE * diffuse) * rim;
            float facing = max(dot(n, HALFWAY), 0.0);
            float specular = (pow(facing, SHININESS) + 0.1 * pow(facing, SHININESS / 6.0)) * SPECULAR;
            vec3 lit = clamp(albedo * shade + specular, 0.0, 1.0);
            finalColor = vec4(lit * fragColor.rgb, coverage * fragColor.a);
        }
        """;

    /// <summary>The compiled shader, or null (after a warning) where the driver refuses it.</summary>
    public static Shader? Load()
    {
        var shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() || !RL.IsShaderValid(shader))
        {
            Log.Warning("The ball shader could not be compiled; balls are drawn as plain discs.");
            return null;
        }
        return shader;
    }
}
