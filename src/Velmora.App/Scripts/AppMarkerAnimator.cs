using System.Numerics;
using Velmora.Game;

namespace Velmora.App;

/// <summary>
/// The show-up animation of a floor marker: on the trigger "appear" (and when the marker is
/// activated) it grows from nothing to its size in a short ease-out.
/// </summary>
public class AppMarkerAnimator : Behaviour
{
    public const string AppearTrigger = "appear";
    public const float AppearSeconds = 0.3f;

    private Vector3 _fullScale = Vector3.One;
    private float _elapsed = AppearSeconds;

    public void SetTrigger(string trigger)
    {
        if (trigger == AppearTrigger)
            _elapsed = 0;
    }

    protected override void Awake()
    {
        base.Awake();
        _fullScale = transform.localScale;
    }

    protected override void OnEnable() => SetTrigger(AppearTrigger);

    protected override void Update()
    {
        base.Update();
        if (_elapsed >= AppearSeconds)
            return;
        _elapsed = MathF.Min(_elapsed + Time.deltaTime, AppearSeconds);
        var t = _elapsed / AppearSeconds;
        transform.localScale = _fullScale * (1 - (1 - t) * (1 - t));
    }
}
