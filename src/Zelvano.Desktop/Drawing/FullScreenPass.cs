namespace Zelvano.Desktop.Drawing;

/// <summary>What the picture passes (the glitch, the glow) share: a texture drawn over a quad, its coordinates passed on.</summary>
internal static class FullScreenPass
{
    public const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;
}
