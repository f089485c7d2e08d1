namespace Velmora.Game.UI;

/// <summary>
/// Something drawn on a canvas: a colour, a tint that selectables fade towards, and whether
/// pointer rays can hit it. <see cref="drawColor"/> is the colour after the fade.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private Color _color = Color.white;
    private Color _tint = Color.white;
    private Color _fadeFrom = Color.white;
    private Color _fadeTo = Color.white;
    private float _fadeDuration;
    private float _fadeElapsed;
    private bool _fadeIgnoresTimeScale;
    private bool _fading;

    public Color color
    {
        get => _color;
        set => SetDrawn(ref _color, value);
    }

    /// <summary>Whether pointer rays hit this graphic.</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>The current tint (white when none).</summary>
    public Color tint => _tint;

    /// <summary>The colour to draw with: <see cref="color"/> times the current tint.</summary>
    public Color drawColor => _color * _tint;

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds (0: at once).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target = target with { a = _tint.a };
        if (duration <= 0 || !isActiveAndEnabled)
        {
            _fading = false;
            SetTint(target);
            return;
        }
        if (_fading && _fadeTo == target) return;
        _fadeFrom = _tint;
        _fadeTo = target;
        _fadeDuration = duration;
        _fadeElapsed = 0;
        _fadeIgnoresTimeScale = ignoreTimeScale;
        _fading = true;
    }

    protected override void Update()
    {
        base.Update();
        if (!_fading) return;
        _fadeElapsed += _fadeIgnoresTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        var done = _fadeElapsed >= _fadeDuration;
        SetTint(done ? _fadeTo : Color.Lerp(_fadeFrom, _fadeTo, _fadeElapsed / _fadeDuration));
        if (done) _fading = false;
    }

    private void SetTint(Color value)
    {
        if (_tint == value) return;
        _tint = value;
        SetDirty();
    }
}
