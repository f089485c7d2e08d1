using System.Numerics;

namespace Velmora.Game;

/// <summary>
/// A list of render commands recorded on the main thread. Attached to a camera at a stage
/// (<see cref="Camera.AddCommandBuffer"/>), it runs in every pass of that camera, in recording
/// order, until it is cleared.
/// </summary>
public sealed class CommandBuffer
{
    private readonly List<CommandBufferEntry> _commands = new();

    public string name { get; set; } = "";

    /// <summary>Number of recorded commands.</summary>
    public int commandCount => _commands.Count;

    /// <summary>Forgets every recorded command; an attached list stays attached.</summary>
    public void Clear()
    {
        MainThread.Assert();
        _commands.Clear();
    }

    /// <summary>Records a call of the native <c>void(int)</c> function with <paramref name="eventId"/>.</summary>
    public void IssuePluginEvent(IntPtr function, int eventId)
    {
        MainThread.Assert();
        PluginEventInvoker.Check(function);
        _commands.Add(new CommandBufferEntry(CommandBufferEntryKind.PluginEvent, function, eventId));
    }

    /// <summary>Records a call of the native <c>void(int, void*)</c> function with the id and data pointer.</summary>
    public void IssuePluginEventAndData(IntPtr function, int eventId, IntPtr data)
    {
        MainThread.Assert();
        PluginEventInvoker.Check(function);
        _commands.Add(new CommandBufferEntry(CommandBufferEntryKind.PluginEventAndData, function, eventId, data));
    }

    /// <summary>Records a target switch; null switches back to the pass's own target.</summary>
    public void SetRenderTarget(RenderTexture? target)
    {
        MainThread.Assert();
        _commands.Add(new CommandBufferEntry(CommandBufferEntryKind.SetRenderTarget, Target: target));
    }

    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material)
    {
        MainThread.Assert();
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        _commands.Add(new CommandBufferEntry(CommandBufferEntryKind.DrawMesh, Mesh: mesh, Matrix: matrix, Material: material));
    }

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor)
    {
        MainThread.Assert();
        _commands.Add(new CommandBufferEntry(CommandBufferEntryKind.ClearRenderTarget, ClearDepth: clearDepth, ClearColor: clearColor, Color: backgroundColor));
    }

    /// <summary>Runs the recorded commands through the device, in order.</summary>
    internal void Execute(IRenderDevice device)
    {
        var count = _commands.Count;
        for (var i = 0; i < count && i < _commands.Count; i++)
        {
            var c = _commands[i];
            switch (c.Kind)
            {
                case CommandBufferEntryKind.PluginEvent:
                    device.IssuePluginEvent(c.Function, c.EventId);
                    break;
                case CommandBufferEntryKind.PluginEventAndData:
                    device.IssuePluginEventAndData(c.Function, c.EventId, c.Data);
                    break;
                case CommandBufferEntryKind.SetRenderTarget:
                    if (c.Target != null && !c.Target.IsCreated()) c.Target.Create();
                    RenderTexture.SetActiveQuietly(c.Target ?? device.currentPass?.Target);
                    device.SetRenderTarget(c.Target);
                    break;
                case CommandBufferEntryKind.DrawMesh:
                    device.DrawMesh(c.Mesh!, c.Matrix, c.Material!);
                    break;
                case CommandBufferEntryKind.ClearRenderTarget:
                    device.Clear(c.ClearDepth, c.ClearColor, c.Color);
                    break;
            }
        }
    }

    public override string ToString() => $"CommandBuffer '{name}' ({_commands.Count} commands)";
}
