using System.Globalization;
using Velmora.Game;
using Velmora.Game.UI;

namespace Velmora.App;

/// <summary>
/// The video bitrate slider: its own range maps linearly onto 10 to 200 Mbps. A change is stored
/// at once, shown in Mbps and applied to the running stream.
/// </summary>
public class AppUIBitrate : Behaviour
{
    public const int MinBitrateKbps = 10000;
    public const int MaxBitrateKbps = 200000;
    public const string ValueName = "Value";

    private AppUI? _owner;
    private Slider _slider = null!;
    private Text? _bitrate;

    protected override void Awake()
    {
        base.Awake();
        _owner = GetComponentInParent<AppUI>();
        _slider = GetComponentInChildren<Slider>(true) ?? throw new InvalidOperationException($"bitrate '{name}' needs a Slider among its children");
        _bitrate = transform.Find(ValueName)?.GetComponentInChildren<Text>(true);
        _slider.onValueChanged.AddListener(onValueChanged);
    }

    protected override void Start()
    {
        base.Start();
        // Raises the value-changed step when the value moves, which stores the mapped rate back.
        _slider.value = sliderValueFromBitrate(AppSettings.instance.bitrateKbps);
        // A stored rate outside the range that left the slider where it was (at its end) is
        // stored back as that end too, so the panel and the stream agree.
        var stored = AppSettings.instance.bitrateKbps;
        if ((stored is < MinBitrateKbps or > MaxBitrateKbps) && bitrateKbpsFromSliderValue(_slider.value) != stored)
            onValueChanged(_slider.value);
        setText(formatBitrateString(AppSettings.instance.bitrateKbps));
    }

    /// <summary>Where a bitrate lies on the slider's own range (below its minimum for a rate under 10 Mbps).</summary>
    public float sliderValueFromBitrate(int kbps) =>
        (float)(_slider.minValue + (double)(_slider.maxValue - _slider.minValue) * (kbps - MinBitrateKbps) / (MaxBitrateKbps - MinBitrateKbps));

    /// <summary>The bitrate at a slider value, to the nearest kbps (ties to even).</summary>
    public int bitrateKbpsFromSliderValue(float value) =>
        (int)Math.Round((double)(value - _slider.minValue) / (_slider.maxValue - _slider.minValue) * (MaxBitrateKbps - MinBitrateKbps) + MinBitrateKbps,
            MidpointRounding.ToEven);

    /// <summary>"{0} Mbps" with the rate in whole Mbps, ties to even.</summary>
    public static string formatBitrateString(int kbps) =>
        string.Format(CultureInfo.InvariantCulture, AppStrings.BitrateFormat, (int)Math.Round(kbps / 1000.0, MidpointRounding.ToEven));

    private void onValueChanged(float value)
    {
        var kbps = bitrateKbpsFromSliderValue(value);
        AppSettings.instance.SetBitrate(kbps);
        setText(formatBitrateString(kbps));
        _owner?.OnBitrateChanged(kbps);
    }

    private void setText(string text)
    {
        if (_bitrate is not null)
            _bitrate.text = text;
    }
}
