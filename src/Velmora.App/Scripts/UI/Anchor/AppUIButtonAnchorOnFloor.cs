using Velmora.Game;
using Velmora.Game.UI;

namespace Velmora.App;

/// <summary>
/// A button lying on the real floor that starts anchor placement. It is offered only in normal
/// use with world lock on, and fades in as the user looks down at it.
/// </summary>
public class AppUIButtonAnchorOnFloor : Behaviour
{
    /// <summary>Metres above the floor the button lies at.</summary>
    public const float HeightAboveFloor = 0.015f;

    private Transform _thisTransform = null!;
    private Image _image = null!;
    private Button _button = null!;
    private AppUI? _owner;

    protected override void Awake()
    {
        base.Awake();
        _thisTransform = transform;
        _image = GetComponent<Image>() ?? throw new InvalidOperationException($"floor button '{name}' needs an Image on its object");
        _button = GetComponent<Button>() ?? throw new InvalidOperationException($"floor button '{name}' needs a Button on its object");
        _owner = GetComponentInParent<AppUI>();
    }

    protected override void Start()
    {
        base.Start();
        _button.onClick.AddListener(onClicked);
    }

    protected override void Update()
    {
        base.Update();
        updateButton();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        stickToFloor();
    }

    /// <summary>The picture's alpha for a suggested content opacity: opaque up to 1/3, invisible from 1.</summary>
    public static float alphaFromSuggestedOpacity(float suggestedContentOpacity) =>
        Math.Clamp((1f - suggestedContentOpacity) * 1.5f, 0f, 1f);

    private void updateButton()
    {
        var enabled = AppSettings.instance.worldLock && _owner?.state == AppUI.State.Default;
        _image.enabled = enabled;
        _image.color = Color.white with { a = alphaFromSuggestedOpacity(_owner?.suggestedContentOpacity ?? 1f) };
        _button.interactable = enabled;
    }

    private void stickToFloor()
    {
        var position = _thisTransform.position;
        _thisTransform.position = position with { Y = HeightAboveFloor };
    }

    private void onClicked()
    {
        _owner?.PlaySfx(AppUI.SfxClip.ButtonClicked);
        _owner?.OnAnchorClicked();
    }
}
