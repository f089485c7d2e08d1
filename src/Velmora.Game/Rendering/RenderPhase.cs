namespace Velmora.Game;

/// <summary>Where in a camera pass the render stream is; <see cref="None"/> outside any pass.</summary>
public enum RenderPhase
{
    None = 0,
    PreRender,
    BeforeForwardOpaque,
    ForwardOpaque,
    AfterForwardOpaque,
    ForwardTransparent,
    AfterEverything,
    PostRender,
}
