namespace Velmora.Client;

/// <summary>A device that pends its current values into each batch of the input stream.</summary>
public abstract class VMRInputSender : VMRInputBase
{
    /// <summary>Pends this frame's values through the stream's sender-based pending operations.</summary>
    public abstract void PendInputsPerFrame(VMRInputStream inputStream);
}
