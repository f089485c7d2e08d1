using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Velmora.Game;

namespace Velmora.Client;

/// <summary>
/// Describes the client to the engine and the server: user and place, codecs, the wanted
/// video size, rate and bit rates, and the eye geometry. Subclassed per headset, which
/// supplies the geometry; the base fills the gaps and writes the JSON handed to the engine.
/// </summary>
public abstract class VMRProfileBase
{
    /// <summary>How decoded video reaches the eyes.</summary>
    public enum RenderType
    {
        DirectOnFrameBufferTexture = 0,
        VideoRenderTextureInScene = 1,
    }

    // Serialised fields, in the key order of the JSON object: each field's name is its key
    // in the profile the engine and the server read, so these keep the key's spelling.
#pragma warning disable IDE1006
    private string? UserID;
    private string? Place;
    private readonly string? TempPath;
    private string[]? SupportedVideoCodecs;
    private string[]? SupportedAudioCodecs;
    private int VideoWidth;
    private int VideoHeight;
    private float VideoFrameRate;
    private int VideoMinBitrate;
    private int VideoStartBitrate;
    private int VideoMaxBitrate;
    private bool Stereoscopy;
    private float[]? VideoScale;
    private float[]? LeftEyeCameraNearPlane;
    private float IPD;
    private int[]? LeftEyeViewport;
    private int[]? RightEyeViewport;
    private float[]? CameraProjection;
    private int[]? RenderViewport;
    private Vector3 EyeCenterPosition;
#pragma warning restore IDE1006

    protected VMRProfileBase()
    {
        TempPath = Application.persistentDataPath;
    }

    protected abstract (int width, int height) defaultVideoResolution { get; }
    protected abstract float defaultVideoFrameRate { get; }
    protected abstract bool stereoscopy { get; }
    protected abstract RenderType renderType { get; }
    protected virtual string[] supportedVideoCodecs => VMRClientPlugin.supportedVideoCodecs;
    protected virtual string[] supportedAudioCodecs => VMRClientPlugin.GetSupportedAudioCodecs();
    protected virtual bool hasInput => true;
    protected virtual bool isUserPresent => true;
    protected virtual bool isOpenglRenderTextureCoordInEditor => false;
    protected virtual bool useDedicatedRenderCamera => false;
    protected virtual float[] videoScale => new[] { 1.0f, 1.0f };
    /// <summary>Left, top, right, bottom of the left eye's view at unit distance.</summary>
    protected virtual float[]? leftEyeCameraNearPlane => null;
    /// <summary>Metres.</summary>
    protected virtual float ipd => 0f;
    /// <summary>x, y, width, height.</summary>
    protected virtual int[]? leftEyeViewport => null;
    /// <summary>x, y, width, height.</summary>
    protected virtual int[]? rightEyeViewport => null;
    protected virtual float[]? cameraProjection => null;
    protected virtual int[]? renderViewport => null;
    /// <summary>Metres.</summary>
    protected virtual Vector3 eyeCenterPosition => Vector3.Zero;

    internal bool propHasInput => hasInput;
    internal bool propIsUserPresent => isUserPresent;
    internal bool propIsOpenglRenderTextureCoordInEditor => isOpenglRenderTextureCoordInEditor;
    internal bool propUseDedicatedRenderCamera => useDedicatedRenderCamera;
    internal RenderType propRenderType => renderType;
    internal bool useSeperateVideoRenderTarget => renderType == RenderType.VideoRenderTextureInScene;
    internal bool useSingleTextureForEyes => renderType == RenderType.VideoRenderTextureInScene;

    public string? userID
    {
        get => UserID;
        set => UserID = value;
    }

    public string? place
    {
        get => Place;
        set => Place = value;
    }

    /// <summary>The stored width and height; no default is applied until the profile is serialised.</summary>
    public (int width, int height) videoResolution
    {
        get => (VideoWidth, VideoHeight);
        set => (VideoWidth, VideoHeight) = value;
    }

    public float videoFrameRate
    {
        get => VideoFrameRate > 0 ? VideoFrameRate : defaultVideoFrameRate;
        set => VideoFrameRate = value;
    }

    public int videoMinBitrate
    {
        get => VideoMinBitrate;
        set => VideoMinBitrate = value;
    }

    public int videoStartBitrate
    {
        get => VideoStartBitrate;
        set => VideoStartBitrate = value;
    }

    public int videoMaxBitrate
    {
        get => VideoMaxBitrate;
        set => VideoMaxBitrate = value;
    }

    /// <summary>Fills the serialised fields from the properties and defaults; the filled values stay.</summary>
    internal VMRProfileBase GetSerializable()
    {
        SupportedVideoCodecs = supportedVideoCodecs;
        SupportedAudioCodecs = supportedAudioCodecs;
        Stereoscopy = stereoscopy;
        VideoScale = videoScale;
        if (VideoWidth <= 0 || VideoHeight <= 0)
            (VideoWidth, VideoHeight) = defaultVideoResolution;
        if (VideoFrameRate <= 0)
            VideoFrameRate = defaultVideoFrameRate;
        LeftEyeCameraNearPlane = leftEyeCameraNearPlane;
        EyeCenterPosition = eyeCenterPosition;
        IPD = ipd;
        LeftEyeViewport = leftEyeViewport;
        RightEyeViewport = rightEyeViewport;
        CameraProjection = cameraProjection;
        RenderViewport = renderViewport;
        return this;
    }

    /// <summary>
    /// The JSON object of the serialised fields as they stand, in key order; absent text is
    /// written as "" and absent arrays as []. Call <see cref="GetSerializable"/> first.
    /// </summary>
    internal string ToJson()
    {
        using var buffer = new MemoryStream();
        // Text stays readable UTF-8 (a user ID in Hangul, say); the JSON goes to the engine, not into HTML.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString(nameof(UserID), UserID ?? "");
            w.WriteString(nameof(Place), Place ?? "");
            w.WriteString(nameof(TempPath), TempPath ?? "");
            WriteArray(w, nameof(SupportedVideoCodecs), SupportedVideoCodecs, (x, v) => x.WriteStringValue(v ?? ""));
            WriteArray(w, nameof(SupportedAudioCodecs), SupportedAudioCodecs, (x, v) => x.WriteStringValue(v ?? ""));
            w.WriteNumber(nameof(VideoWidth), VideoWidth);
            w.WriteNumber(nameof(VideoHeight), VideoHeight);
            WriteFloat(w, nameof(VideoFrameRate), VideoFrameRate);
            w.WriteNumber(nameof(VideoMinBitrate), VideoMinBitrate);
            w.WriteNumber(nameof(VideoStartBitrate), VideoStartBitrate);
            w.WriteNumber(nameof(VideoMaxBitrate), VideoMaxBitrate);
            w.WriteBoolean(nameof(Stereoscopy), Stereoscopy);
            WriteArray(w, nameof(VideoScale), VideoScale, (x, v) => WriteFloatValue(x, nameof(VideoScale), v));
            WriteArray(w, nameof(LeftEyeCameraNearPlane), LeftEyeCameraNearPlane, (x, v) => WriteFloatValue(x, nameof(LeftEyeCameraNearPlane), v));
            WriteFloat(w, nameof(IPD), IPD);
            WriteArray(w, nameof(LeftEyeViewport), LeftEyeViewport, (x, v) => x.WriteNumberValue(v));
            WriteArray(w, nameof(RightEyeViewport), RightEyeViewport, (x, v) => x.WriteNumberValue(v));
            WriteArray(w, nameof(CameraProjection), CameraProjection, (x, v) => WriteFloatValue(x, nameof(CameraProjection), v));
            WriteArray(w, nameof(RenderViewport), RenderViewport, (x, v) => x.WriteNumberValue(v));
            w.WritePropertyName(nameof(EyeCenterPosition));
            w.WriteStartObject();
            WriteFloat(w, "x", EyeCenterPosition.X);
            WriteFloat(w, "y", EyeCenterPosition.Y);
            WriteFloat(w, "z", EyeCenterPosition.Z);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public override string ToString()
    {
        var scale = Need(videoScale, 2, nameof(videoScale));
        var left = Need(leftEyeViewport, 4, nameof(leftEyeViewport));
        var right = Need(rightEyeViewport, 4, nameof(rightEyeViewport));
        var near = Need(leftEyeCameraNearPlane, 4, nameof(leftEyeCameraNearPlane));
        var (width, height) = videoResolution;
        var eye = eyeCenterPosition;
        return string.Format(CultureInfo.InvariantCulture,
            "[VMRProfile]\n    videoWidth={0}\n    videoHeight={1}\n    videoFrameRate={2}\n    videoScale=({3}, {4})\n    renderType={5}\n    leftEyeViewport=({6}, {7}, {8}, {9})\n    rightEyeViewport=({10}, {11}, {12}, {13})\n    leftEyeCameraNearPlane=({14}, {15}, {16}, {17})\n    eyeCenterPosition={18}\n    ipd={19}\n    stereoscopy={20}\n",
            width, height, videoFrameRate, scale[0], scale[1], renderType,
            left[0], left[1], left[2], left[3],
            right[0], right[1], right[2], right[3],
            near[0], near[1], near[2], near[3],
            string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2})", eye.X, eye.Y, eye.Z),
            ipd, stereoscopy ? "True" : "False");
    }

    private static T[] Need<T>(T[]? values, int count, string name) =>
        values is not null && values.Length >= count
            ? values
            : throw new InvalidOperationException($"profile {name} needs {count} values to be printed");

    private static void WriteArray<T>(Utf8JsonWriter w, string key, T[]? values, Action<Utf8JsonWriter, T> write)
    {
        w.WritePropertyName(key);
        w.WriteStartArray();
        if (values is not null)
        {
            foreach (var v in values)
                write(w, v);
        }

        w.WriteEndArray();
    }

    private static void WriteFloat(Utf8JsonWriter w, string key, float value)
    {
        w.WritePropertyName(key);
        WriteFloatValue(w, key, value);
    }

    // Floats keep a decimal point (1.0, not 1) so that readers see them as real numbers.
    private static void WriteFloatValue(Utf8JsonWriter w, string key, float value)
    {
        if (!float.IsFinite(value))
            throw new InvalidOperationException($"profile {key} is not a finite number: {value}");
        var text = value.ToString("R", CultureInfo.InvariantCulture);
        if (text.IndexOfAny(['.', 'E', 'e']) < 0)
            text += ".0";
        w.WriteRawValue(text, skipInputValidation: true);
    }
}
