/*
 * Checks how engine messages get from JSON text to listeners. The first class tests
 * VMRClientMessage.Parse alone: key matching, null and absent values, base64 decoding and the
 * exception that bad text gives. The second queues text in a fake engine and calls DispatchEvent,
 * which takes messages off the queue one by one, parses them and raises MessageReceived until the
 * queue is empty or something throws. A message that fails is already off the queue when the
 * exception comes out, so the next call carries on with the one after it.
 */
using System.Text.Json;
using Velmora.Client.Tests.Fakes;

namespace Velmora.Client.Tests;

/// <summary>
/// Parse depends only on its arguments, so this class needs neither the fake engine nor the shared
/// collection.
/// </summary>
public class VMRClientMessageTests
{
    /// <summary>
    /// The lowercase "nearclip":9 stands last, so a reader that ignored case would end with
    /// NearClip at 9 instead of 0.1. The nested value under Unknown checks that a whole object is
    /// skipped, not just a simple value.
    /// </summary>
    [Fact]
    public void ParsesEveryFieldByExactKeyAndIgnoresUnknownKeys()
    {
        var m = VMRClientMessage.Parse((IntPtr)42,
            """{"Type":"Event","From":"MediaStream","Name":"CameraClipPlanes","NearClip":0.1,"FarClip":1000.0,"Enable":true,"DeviceID":3,"DeviceName":"pad","PointerCookieDepthScaleMultiplier":2.5,"Unknown":{"x":[1]},"nearclip":9}""");

        Assert.Equal((IntPtr)42, m.source);
        Assert.Equal("Event", m.Type);
        Assert.Equal("MediaStream", m.From);
        Assert.Equal("CameraClipPlanes", m.Name);
        Assert.Equal(0.1f, m.NearClip);
        Assert.Equal(1000f, m.FarClip);
        Assert.True(m.Enable);
        Assert.Equal(3, m.DeviceID);
        Assert.Equal("pad", m.DeviceName);
        Assert.Equal(2.5f, m.PointerCookieDepthScaleMultiplier);
        Assert.True(m.IsMediaStreamEvent());
        Assert.False(m.IsSessionEvent());
        // Neither encoded field occurs in the text, so the decoded arrays stay null.
        Assert.Null(m.Data_Decoded);
        Assert.Null(m.PointerCookieTexture_Decoded);
    }

    /// <summary>
    /// Only the first row is a session event. The others each break one condition: the case of a
    /// value, a missing or empty Name, a missing Type, or the case of the keys.
    /// </summary>
    [Theory]
    [InlineData("""{"Type":"Event","From":"Session","Name":"Connected"}""", true)]
    [InlineData("""{"Type":"event","From":"Session","Name":"Connected"}""", false)]
    [InlineData("""{"Type":"Event","From":"Session"}""", false)]
    [InlineData("""{"Type":"Event","From":"Session","Name":""}""", false)]
    [InlineData("""{"Type":"Event","From":"session","Name":"Connected"}""", false)]
    [InlineData("""{"From":"Session","Name":"Connected"}""", false)]
    [InlineData("""{"type":"Event","from":"Session","name":"Connected"}""", false)]
    public void SessionEventNeedsExactTypeFromAndName(string json, bool isSession)
    {
        Assert.Equal(isSession, VMRClientMessage.Parse(IntPtr.Zero, json).IsSessionEvent());
    }

    /// <summary>
    /// "AAEC" decodes to the bytes 0, 1, 2 and "/w==" to the single byte 0xFF.
    /// </summary>
    [Fact]
    public void Base64FieldsAreDecodedOnlyWhenPresent()
    {
        var m = VMRClientMessage.Parse(IntPtr.Zero, """{"Type":"userdata","Data":"AAEC","PointerCookieTexture":"/w=="}""");
        Assert.Equal(new byte[] { 0, 1, 2 }, m.Data_Decoded);
        Assert.Equal(new byte[] { 0xFF }, m.PointerCookieTexture_Decoded);

        // An empty string counts as absent: the result is null, not a zero-length array, so
        // readers of Data_Decoded must expect null even when the key was sent.
        var empty = VMRClientMessage.Parse(IntPtr.Zero, """{"Type":"userdata","Data":""}""");
        Assert.Null(empty.Data_Decoded);
    }

    /// <summary>
    /// Assert.Throws wants this exact type, so a subclass of JsonException would fail the test. The
    /// text "null" is valid JSON, so Parse has to turn it into an error instead of returning a null
    /// message.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("""{"NearClip":"far"}""")]
    public void TextThatIsNoMessageFailsWithTheReadersError(string json)
    {
        Assert.Throws<JsonException>(() => VMRClientMessage.Parse(IntPtr.Zero, json));
    }

    [Theory]
    [InlineData("""{"Type":"Event","From":"MediaStream","Name":"CameraClipPlanes","NearClip":null,"FarClip":500.0}""", 0f, 500f, false, 0)]
    [InlineData("""{"Type":"Event","From":"MediaStream","Name":"CameraClipPlanes","NearClip":0.5,"FarClip":null,"Enable":null,"DeviceID":null}""", 0.5f, 0f, false, 0)]
    [InlineData("""{"Type":"Event","From":"MediaStream","Name":"EnableNetworkTimeWarp","Enable":true,"DeviceID":7,"NearClip":null}""", 0f, 0f, true, 7)]
    [InlineData("\uFEFF{\"Type\":\"Event\",\"From\":\"MediaStream\",\"Name\":\"CameraClipPlanes\",\"NearClip\":0.1,\"FarClip\":9.0}", 0.1f, 9f, false, 0)]
    public void ANullNumberCountsAsAbsentAndAByteOrderMarkIsSkipped(string json, float near, float far, bool enable, int device)
    {
        var m = VMRClientMessage.Parse(IntPtr.Zero, json);
        Assert.True(m.IsMediaStreamEvent());
        Assert.Equal((near, far, enable, device), (m.NearClip, m.FarClip, m.Enable, m.DeviceID));
    }

    /// <summary>
    /// The exception comes out of Parse itself, so decoding is not put off until Data_Decoded is
    /// read. It is a FormatException, which a handler for JsonException alone would not catch.
    /// </summary>
    [Fact]
    public void InvalidBase64Fails()
    {
        Assert.Throws<FormatException>(() => VMRClientMessage.Parse(IntPtr.Zero, """{"Type":"userdata","Data":"***"}"""));
    }
}

[Collection(VMRClientCollection.Name)]
public class VMRClientEventDispatcherTests
{
    /// <summary>
    /// With two dollar signs, single braces are plain JSON and {{name}} is the placeholder. The
    /// name goes in unescaped, so it must not contain quotes or backslashes.
    /// </summary>
    private static string Session(string name) => $$"""{"Type":"Event","From":"Session","Name":"{{name}}"}""";

    [Fact]
    public void EmptyQueueMakesOneCheck()
    {
        using var vmr = FakeVmr.Install();
        var dispatcher = new VMRClientEventDispatcher();
        var seen = 0;
        dispatcher.MessageReceived += _ => seen++;

        dispatcher.DispatchEvent();

        Assert.Equal(0, seen);
        // The whole call log is compared: a check that finds nothing must not be followed by a
        // removal.
        Assert.Equal(new[] { "vmr_CheckMessageQueue" }, FakeVmr.Calls.Select(c => c.Name));
    }

    /// <summary>
    /// Every listener gets a message, in order of subscription, before the next message is taken,
    /// so A and B alternate in the list. The number after A is the source pointer given when the
    /// message was queued.
    /// </summary>
    [Fact]
    public void DrainsTheWholeQueueInOrderCopyingEachMessageBeforeRemovingIt()
    {
        using var vmr = FakeVmr.Install();
        FakeVmr.QueueMessage(Session("Connected"), (IntPtr)1);
        FakeVmr.QueueMessage(Session("SetupResponded"), (IntPtr)2);
        FakeVmr.QueueMessage(Session("RenderPrepared"), (IntPtr)3);
        var dispatcher = new VMRClientEventDispatcher();
        var seen = new List<string>();
        dispatcher.MessageReceived += m => seen.Add($"A {((VMRClientMessage)m).Name} {m.source}");
        dispatcher.MessageReceived += m => seen.Add($"B {((VMRClientMessage)m).Name}");

        dispatcher.DispatchEvent();

        // The fake scribbles over removed bytes, so a copy taken after removal would not parse.
        Assert.Equal(new[] { "A Connected 1", "B Connected", "A SetupResponded 2", "B SetupResponded", "A RenderPrepared 3", "B RenderPrepared" }, seen);
        Assert.Equal(0, FakeVmr.QueuedMessageCount);
        // Three messages take three checks, and a fourth finds the queue empty and ends the loop.
        Assert.Equal(4, FakeVmr.CallsTo("vmr_CheckMessageQueue").Length);
    }

    /// <summary>
    /// In UTF-8 the mark is three bytes ahead of the opening brace, and the JSON reader would
    /// refuse them if they were not skipped first.
    /// </summary>
    [Fact]
    public void AMessageWithAByteOrderMarkIsRead()
    {
        using var vmr = FakeVmr.Install();
        FakeVmr.QueueMessage("\uFEFF" + Session("Connected"));
        var dispatcher = new VMRClientEventDispatcher();
        var seen = new List<string?>();
        dispatcher.MessageReceived += m => seen.Add(((VMRClientMessage)m).Name);
        dispatcher.DispatchEvent();
        Assert.Equal(["Connected"], seen);
    }

    [Fact]
    public void AFailingMessageIsLostAndTheRestWaitForTheNextCall()
    {
        using var vmr = FakeVmr.Install();
        FakeVmr.QueueMessage(Session("Connected"));
        FakeVmr.QueueMessage("{broken");
        FakeVmr.QueueMessage(Session("PlayResponded"));
        var dispatcher = new VMRClientEventDispatcher();
        var seen = new List<string?>();
        dispatcher.MessageReceived += m => seen.Add(((VMRClientMessage)m).Name);

        // Connected was delivered and the broken text was dropped, which leaves 3 - 2 = 1 message
        // queued. The second call must deliver PlayResponded without repeating Connected.
        Assert.Throws<JsonException>(dispatcher.DispatchEvent);
        Assert.Equal(new[] { "Connected" }, seen);
        Assert.Equal(1, FakeVmr.QueuedMessageCount);

        dispatcher.DispatchEvent();
        Assert.Equal(new[] { "Connected", "PlayResponded" }, seen);
    }

    /// <summary>
    /// The message must be removed even though no text can be read from it; left in place, it would
    /// fail again at every call and block Connected behind it. The rows try a positive and a
    /// negative length.
    /// </summary>
    [Theory]
    [InlineData(16)]
    [InlineData(-3)]
    public void AnUnreadableMessageIsRemovedAndFailsInsteadOfStallingTheQueue(int length)
    {
        using var vmr = FakeVmr.Install();
        FakeVmr.QueueUnreadableMessage(length);
        FakeVmr.QueueMessage(Session("Connected"));
        var dispatcher = new VMRClientEventDispatcher();
        var seen = new List<string?>();
        dispatcher.MessageReceived += m => seen.Add(((VMRClientMessage)m).Name);

        Assert.Throws<JsonException>(dispatcher.DispatchEvent);
        dispatcher.DispatchEvent();

        Assert.Equal(new[] { "Connected" }, seen);
        Assert.Equal(0, FakeVmr.QueuedMessageCount);
    }

    /// <summary>
    /// An exception from one delegate stops the rest of the invocation list, so the second listener
    /// misses Connected. That message is already off the queue and is not raised again; the next
    /// call starts with Disconnected.
    /// </summary>
    [Fact]
    public void AFailingListenerEndsTheCallAndLaterListenersMissThatMessage()
    {
        using var vmr = FakeVmr.Install();
        FakeVmr.QueueMessage(Session("Connected"));
        FakeVmr.QueueMessage(Session("Disconnected"));
        var dispatcher = new VMRClientEventDispatcher();
        var later = new List<string?>();
        dispatcher.MessageReceived += m => { if (((VMRClientMessage)m).Name == "Connected") throw new InvalidOperationException("listener"); };
        dispatcher.MessageReceived += m => later.Add(((VMRClientMessage)m).Name);

        Assert.Throws<InvalidOperationException>(dispatcher.DispatchEvent);
        Assert.Empty(later);
        dispatcher.DispatchEvent();
        Assert.Equal(new[] { "Disconnected" }, later);
    }

    /// <summary>
    /// The four Hangul characters take three bytes each, 12 in all, so a copy measured in
    /// characters would cut the JSON short.
    /// </summary>
    [Fact]
    public void MultiByteUtf8TextSurvivesTheCopy()
    {
        using var vmr = FakeVmr.Install();
        FakeVmr.QueueMessage("""{"Type":"Event","From":"InputStream","Name":"RecenterPose","DeviceName":"컨트롤러"}""");
        var dispatcher = new VMRClientEventDispatcher();
        VMRClientMessage? got = null;
        dispatcher.MessageReceived += m => got = (VMRClientMessage)m;

        dispatcher.DispatchEvent();

        Assert.Equal("컨트롤러", got!.DeviceName);
        Assert.True(got.IsInputStreamEvent());
    }
}
