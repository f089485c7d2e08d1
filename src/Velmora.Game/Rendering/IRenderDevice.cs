using System.Numerics;

namespace Velmora.Game;

/// <summary>
/// The graphics backend. The frame loop drives it on the main thread (the thread that owns the
/// graphics context): <see cref="BeginFrame"/>, then per camera pass <see cref="BeginPass"/>,
/// <see cref="SetPhase"/> at each step of the pass, the draws, target switches and plugin events
/// in the order they were issued, <see cref="EndPass"/>; finally <see cref="Present"/>.
/// Native render routines called by plugin events draw through <see cref="RenderDevice.current"/>
/// and read <see cref="currentPass"/> and <see cref="currentTarget"/>.
/// </summary>
public interface IRenderDevice
{
    GraphicsDeviceType deviceType { get; }

    /// <summary>The pass being rendered, or null outside camera passes.</summary>
    RenderPass? currentPass { get; }

    /// <summary>The render texture drawn into now; null: the pass's own target (eye buffer or window), or the window outside a pass.</summary>
    RenderTexture? currentTarget { get; }

    /// <summary>The step of the current pass; <see cref="RenderPhase.None"/> outside passes.</summary>
    RenderPhase currentPhase { get; }

    /// <summary>Pixel size a camera renders at: the texture's size, else the eye buffer (stereo eyes) or the window (mono).</summary>
    (int width, int height) GetTargetSize(RenderTexture? target, MonoOrStereoscopicEye eye);

    void BeginFrame(int frame);

    /// <summary>Starts a pass: the target becomes the pass's own target, the viewport its size.</summary>
    void BeginPass(RenderPass pass);

    void SetPhase(RenderPhase phase);

    void EndPass();

    /// <summary>Switches the target now (null: the pass's own target, or the window outside a pass).</summary>
    void SetRenderTarget(RenderTexture? target);

    void Clear(bool clearDepth, bool clearColor, Color color);

    /// <summary>Draws a mesh placed by <paramref name="localToWorld"/> with the current pass's view and projection.</summary>
    void DrawMesh(Mesh mesh, Matrix4x4 localToWorld, Material material);

    /// <summary>Draws a quad over the whole current target with the material's shader and values.</summary>
    void DrawFullTargetQuad(Material material);

    /// <summary>Calls a native <c>void(int eventId)</c> function now, in the render stream.</summary>
    void IssuePluginEvent(IntPtr function, int eventId);

    /// <summary>Calls a native <c>void(int eventId, void* data)</c> function now, in the render stream.</summary>
    void IssuePluginEventAndData(IntPtr function, int eventId, IntPtr data);

    /// <summary>Creates the GPU storage of a texture and sets its <see cref="Texture.deviceHandle"/>.</summary>
    void CreateTexture(Texture texture);

    /// <summary>Uploads all pixels of a texture (RGBA or single-channel planes).</summary>
    void UploadTexture(Texture2D texture, ReadOnlySpan<byte> pixels);

    void ReleaseTexture(Texture texture);

    /// <summary>Shows the finished frame.</summary>
    void Present();
}
