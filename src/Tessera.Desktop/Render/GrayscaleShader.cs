using Raylib_cs;

namespace Tessera.Desktop.Render;

/// <summary>The grey look of images with a grayscale material: the tinted colour's luminance.</summary>
internal static class GrayscaleShader
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(grey, grey, grey, c.a);
        }
        """;

    /// <summary>Compiles the shader with Raylib's default vertex stage; none when the driver refuses it.</summary>
    public static Shader? Load(Action<string> log)
    {
        var shader = Raylib.LoadShaderFromMemory(null, Fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            log("render: the grayscale shader did not compile; grey images draw in colour");
            return null;
        }
        return shader;
    }
}
