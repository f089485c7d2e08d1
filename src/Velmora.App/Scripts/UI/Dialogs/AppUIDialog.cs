using Velmora.Game;
using Velmora.Game.UI;

namespace Velmora.App;

/// <summary>
/// The dialog panel on the board: a picture, a title, a body and up to two action buttons, or
/// an in-progress line in place of the buttons. It shows whatever content it is given, when the
/// UI's mode wants a dialog shown.
/// </summary>
public class AppUIDialog : Behaviour
{
    /// <summary>What one dialog shows and does; every member is optional.</summary>
    public sealed class Content
    {
        public Texture? image { get; init; }
        public string? title { get; init; }
        public string? body { get; init; }
        public string? primaryActionLabel { get; init; }
        /// <summary>No action: no primary button.</summary>
        public Action? primaryAction { get; init; }
        /// <summary>Polled each frame; false makes the primary button non-interactive. None: always interactive.</summary>
        public Func<bool>? primaryActionEnabled { get; init; }
        public string? secondaryActionLabel { get; init; }
        public Action? secondaryAction { get; init; }
        /// <summary>Polled each frame; true hides the buttons and shows the in-progress line.</summary>
        public Func<bool>? inProgress { get; init; }
        public AppUI.SfxClip audioButtonClicked { get; init; } = AppUI.SfxClip.ButtonClicked;
    }

    public const string ImagePath = "ImageMask/Image";
    public const string TitlePath = "Title";
    public const string BodyPath = "Body";
    public const string PrimaryPath = "Actions/Primary";
    public const string SecondaryPath = "Actions/Secondary";
    public const string InProgressPath = "Actions/InProgress";

    private AppUI? _owner;
    private RawImage _image = null!;
    private Text _title = null!;
    private Text _body = null!;
    private Button _primaryButton = null!;
    private Text? _primaryButtonLabel;
    private Button _secondaryButton = null!;
    private Text? _secondaryButtonLabel;
    private GameObject _inProgress = null!;
    private bool _visible;
    private Content? _content;

    /// <summary>Shown: the mode wants it and there is content. Writing shows or hides the panel accordingly.</summary>
    public bool visible
    {
        get => _visible && _content is not null;
        set
        {
            if (value == _visible)
                return;
            _visible = value;
            gameObject.SetActive(value && _content is not null);
        }
    }

    /// <summary>The content shown; null clears the texts and hides the panel.</summary>
    public Content? content
    {
        set
        {
            if (ReferenceEquals(value, _content))
                return;
            _content = value;
            _image.texture = value?.image;
            _title.text = value?.title ?? "";
            _body.text = value?.body ?? "";
            if (_primaryButtonLabel is not null)
                _primaryButtonLabel.text = value?.primaryActionLabel ?? "";
            if (_secondaryButtonLabel is not null)
                _secondaryButtonLabel.text = value?.secondaryActionLabel ?? "";
            gameObject.SetActive(_visible && value is not null);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        _owner = GetComponentInParent<AppUI>();
        _image = Require<RawImage>(ImagePath);
        _title = Require<Text>(TitlePath);
        _body = Require<Text>(BodyPath);
        _primaryButton = Require<Button>(PrimaryPath);
        _primaryButtonLabel = _primaryButton.GetComponentInChildren<Text>(true);
        _secondaryButton = Require<Button>(SecondaryPath);
        _secondaryButtonLabel = _secondaryButton.GetComponentInChildren<Text>(true);
        _inProgress = (transform.Find(InProgressPath) ?? throw Missing(InProgressPath)).gameObject;
    }

    protected override void Start()
    {
        base.Start();
        _primaryButton.onClick.AddListener(onPrimaryClicked);
        _secondaryButton.onClick.AddListener(onSecondaryClicked);
        visible = false;
    }

    protected override void Update()
    {
        base.Update();
        var content = _content;
        var inProgress = content?.inProgress?.Invoke() ?? false;
        _primaryButton.gameObject.SetActive(content?.primaryAction is not null && !inProgress);
        _primaryButton.interactable = content?.primaryActionEnabled?.Invoke() ?? true;
        _secondaryButton.gameObject.SetActive(content?.secondaryAction is not null && !inProgress);
        _inProgress.SetActive(inProgress);
    }

    private void onPrimaryClicked() => run(_content?.primaryAction);

    private void onSecondaryClicked() => run(_content?.secondaryAction);

    private void run(Action? action)
    {
        if (_content is null || action is null)
            return;
        _owner?.PlaySfx(_content.audioButtonClicked);
        action();
    }

    private T Require<T>(string path) where T : Component
    {
        var child = transform.Find(path) ?? throw Missing(path);
        return child.GetComponent<T>()
            ?? throw new InvalidOperationException($"dialog child \"{path}\" of '{name}' has no {typeof(T).Name}");
    }

    private InvalidOperationException Missing(string path) => new($"dialog '{name}' needs the child \"{path}\"");
}
