using System.Text;
using Velmora.Client.Tests.Fakes;
using Velmora.Game;
using Velmora.GeneratedInput;

namespace Velmora.Client.Tests.Properties;

/// <summary>
/// The multicast manager's membership messages under hostile input, through the engine's queue
/// and the manager's own frame: a message that is not a membership message is dropped with a
/// warning, nothing throws, the queue is always drained and the members stay named.
/// </summary>
[Collection(VMRClientCollection.Name)]
public sealed class MulticastMessageGeneratedInputTests : IDisposable
{
    private readonly ClientTestScene _scene = new();

    public MulticastMessageGeneratedInputTests() => VMRMulticastManager.TearDownForTests();

    public void Dispose()
    {
        VMRMulticastManager.TearDownForTests();
        _scene.Dispose();
    }

    private static readonly string[] Samples =
    [
        """{"Type":"join","Member":"a","Subgroup":1,"Source":"10.0.0.9:5000","ErrorCode":0}""",
        """{"Type":"change-membership","Member":"노드","Subgroup":258,"Source":"[fe80::1]:5000","ErrorCode":0}""",
        """{"Type":"leave","Member":"a","Subgroup":0}""",
        """{"Type":"error","Member":"","ErrorCode":7}""",
    ];

    [Fact]
    public void AnyMessageIsTakenOrDroppedAndTheFrameGoesOn()
    {
        VMRMulticastManager.LoadOnce("239.1.2.3", 5000, null, false);
        var manager = VMRMulticastManager.instance!;
        _scene.Step();
        ParserCheck.Run("multicast-message",
            InputGen.Any(InputGen.Bytes(64), InputGen.MutatedText(Samples, 8), InputGen.MutatedText(Samples, 2)),
            cases: 3000, input =>
            {
                using var logged = Log.Capture();
                FakeVmr.QueueMulticastMessage(input);
                _scene.Step();
                Assert.Equal(0, FakeVmr.QueuedMulticastMessageCount);
                Assert.DoesNotContain(logged.entries, e => e.Level == LogLevel.Error);
                Assert.All(manager.members.Keys, k => Assert.NotNull(k));
            },
            // A frame of the scene takes its share, whatever the input.
            allocationLimit: n => 1024 * 1024 + 256L * n);
    }
}
