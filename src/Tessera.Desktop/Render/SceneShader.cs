using System.Numerics;
using Raylib_cs;

namespace Tessera.Desktop.Render;

/// <summary>
/// The one shader the renderer draws a frame with, so changing between looks never breaks Raylib's batch.
/// Each vertex says what it is through its normal: (0, 0, 0) samples the texture as Raylib's default
/// shader does; a normal with x &gt; 0 makes the quad a plain-colour rounded rectangle whose coverage comes
/// from its distance to the rounded outline (texture coordinate: the point relative to the rectangle's
/// centre; normal: half width, half height and corner radius, all in one unit), with an edge one screen
/// pixel wide at any size. A negative z turns the result grey (the grayscale material). A textured vertex
/// with y &gt; 0 is drawn opaque: the texture's pixels replace what is there, as a copy would.
/// </summary>
internal static class SceneShader
{
    private const string VertexStage = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec3 fragShape;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragShape = vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentStage = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragShape;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            // Units per screen pixel for a rounded rectangle, from how fast its position changes across the
            // pixel grid (taken before branching, where derivatives are always defined).
            float unitsPerPixel = 0.5 * (length(dFdx(fragTexCoord)) + length(dFdy(fragTexCoord)));
            vec4 c;
            if (fragShape.x > 0.0)
            {
                float r = abs(fragShape.z);
                vec2 q = abs(fragTexCoord) - fragShape.xy + r;
                float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
                c = fragColor * colDiffuse;
                c.a *= clamp(0.5 - (d / max(unitsPerPixel, 1e-6)), 0.0, 1.0);
            }
            else
            {
                c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
                if (fragShape.y > 0.0)
                {
                    // A kept part of the frame put back: its pixels as they were, whatever their alpha.
                    c.a = 1.0;
                }
            }
            if (fragShape.z < 0.0)
            {
                float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
                c.rgb = vec3(grey);
            }
            finalColor = c;
        }
        """;

    /// <summary>The normal of a textured vertex, in colour or grey.</summary>
    public static Vector3 Textured(bool grey) => grey ? new Vector3(0f, 0f, -1f) : Vector3.Zero;

    /// <summary>The normal of a textured vertex drawn opaque, whatever the texture's alpha.</summary>
    public static Vector3 Opaque => Vector3.UnitY;

    /// <summary>
    /// The normal of a rounded rectangle's vertices and the factor its texture coordinates are scaled by: the
    /// three sizes are divided by their length, so the vertex carries them unchanged even where Raylib
    /// normalises normals.
    /// </summary>
    public static Vector3 RoundedBox(float halfWidth, float halfHeight, float radius, bool grey, out float scale)
    {
        var v = new Vector3(halfWidth, halfHeight, radius);
        scale = 1f / v.Length();
        v *= scale;
        return grey ? v with { Z = -v.Z } : v;
    }

    /// <summary>Compiles the shader; none when the driver refuses it (then shapes draw as fans, grey in colour).</summary>
    public static Shader? Load(Action<string> log)
    {
        var shader = Raylib.LoadShaderFromMemory(VertexStage, FragmentStage);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            log("render: the scene shader did not compile; rounded shapes draw as fans and grey images in colour");
            return null;
        }
        return shader;
    }
}
