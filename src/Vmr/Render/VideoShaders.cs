namespace Vmr.Render;

/// <summary>
/// GLSL of the engine's two shaders, registered by name with the host's shader registry. The
/// decoded picture stays YUV: three single-channel textures (_TexY, _TexU, _TexV) are converted
/// to RGB in the fragment shader, limited or full range, BT.601 or BT.709 coefficients. Planes
/// are uploaded top row first, so v is flipped when sampling. Attribute and uniform names follow
/// the host's Raylib conventions (vertexPosition, vertexTexCoord, mvp); material floats and
/// textures arrive as uniforms of the same name.
/// </summary>
internal static class VideoShaders
{
    public const string FrameShaderName = "Vmr/YUV video frame";
    public const string VolumeShaderName = "Vmr/YUV volume quad";

    public const string FrameVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform float _UOffset;
        uniform float _UScale;
        uniform vec4 _Warp;
        out vec2 fragUv;
        void main()
        {
            // _Warp: time-warp shift in image coordinates (x right, y down); the fragment stage keeps it inside the eye's half.
            fragUv = vec2(_UOffset + (vertexTexCoord.x + _Warp.x) * _UScale, 1.0 - vertexTexCoord.y + _Warp.y);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string VolumeVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 _AnchorView;
        uniform mat4 _Projection;
        uniform mat4 _QuadToAnchor;
        out vec2 fragUv;
        void main()
        {
            fragUv = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y);
            gl_Position = _Projection * _AnchorView * _QuadToAnchor * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Convert = """
        uniform sampler2D _TexY;
        uniform sampler2D _TexU;
        uniform sampler2D _TexV;
        uniform float _FullRange;
        uniform float _Bt709;
        uniform float _Opacity;
        vec3 yuvToRgb(vec2 uv)
        {
            float y = texture(_TexY, uv).r;
            float u = texture(_TexU, uv).r - 0.5;
            float v = texture(_TexV, uv).r - 0.5;
            if (_FullRange < 0.5) { y = (y - 16.0 / 255.0) * (255.0 / 219.0); u *= 255.0 / 224.0; v *= 255.0 / 224.0; }
            vec3 rgb = _Bt709 > 0.5
                ? vec3(y + 1.5748 * v, y - 0.1873 * u - 0.4681 * v, y + 1.8556 * u)
                : vec3(y + 1.4020 * v, y - 0.3441 * u - 0.7141 * v, y + 1.7720 * u);
            return clamp(rgb, 0.0, 1.0);
        }
        """;

    // A stream meant for the passthrough view (_Transparent) is black where it is empty: shown as transparent.
    public const string FrameFragment = "#version 330\nin vec2 fragUv;\nout vec4 finalColor;\nuniform float _UOffset;\nuniform float _UScale;\nuniform float _Transparent;\n" + Convert + """

        void main()
        {
            vec2 uv = vec2(clamp(fragUv.x, _UOffset, _UOffset + _UScale), clamp(fragUv.y, 0.0, 1.0));
            vec3 rgb = yuvToRgb(uv);
            float a = _Transparent > 0.5 ? smoothstep(0.02, 0.08, max(rgb.r, max(rgb.g, rgb.b))) : 1.0;
            finalColor = vec4(rgb, a * _Opacity);
        }
        """;

    // Volumetric content: black is empty space, shown as transparent.
    public const string VolumeFragment = "#version 330\nin vec2 fragUv;\nout vec4 finalColor;\n" + Convert + """

        void main()
        {
            vec3 rgb = yuvToRgb(fragUv);
            float a = smoothstep(0.02, 0.08, max(rgb.r, max(rgb.g, rgb.b)));
            finalColor = vec4(rgb, a * _Opacity);
        }
        """;
}
