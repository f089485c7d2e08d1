namespace Velmora.Client.Tests.Input;

/// <summary>A sender whose pending step is given by the test.</summary>
internal sealed class DelegateSender : VMRInputSender
{
    private readonly byte _id;
    private readonly Action<DelegateSender, VMRInputStream> _pend;

    public DelegateSender(byte id, Action<DelegateSender, VMRInputStream> pend)
    {
        _id = id;
        _pend = pend;
    }

    public override byte id => _id;

    public override void PendInputsPerFrame(VMRInputStream inputStream) => _pend(this, inputStream);
}
