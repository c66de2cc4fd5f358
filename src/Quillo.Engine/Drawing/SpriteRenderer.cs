namespace Quillo.Engine.Drawing;

/// <summary>A sprite display: draws its sprite at the object's pose with a tint colour.</summary>
public sealed partial class SpriteRenderer : Component
{
    private Color _tweenFrom;
    private Color _tweenTo;
    private float _tweenDuration;
    private float _tweenElapsed;
    private bool _tweening;

    public Sprite? Sprite { get; set; }

    /// <summary>The tint; white shows the sprite's own colours.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Higher orders draw on top.</summary>
    public int Order { get; set; }

    public bool FlipX { get; set; }

    /// <summary>Stretches the drawing around the object's place (looks only: shapes keep their size).</summary>
    public System.Numerics.Vector2 Scale { get; set; } = System.Numerics.Vector2.One;

    /// <summary>Game seconds since the renderer started, for sprites that animate (rotor, flame).</summary>
    public float Age { get; private set; }

    public bool IsTweening => _tweening;

    /// <summary>Changes the tint to <paramref name="to"/> over <paramref name="seconds"/> of game time.</summary>
    public void TweenColor(Color to, float seconds)
    {
        _tweenFrom = Color;
        _tweenTo = to;
        _tweenDuration = Math.Max(0f, seconds);
        _tweenElapsed = 0f;
        _tweening = true;
        if (_tweenDuration == 0f)
        {
            Color = to;
            _tweening = false;
        }
    }

    protected internal override void FrameTick()
    {
        float dt = Engine.Time.DeltaTime;
        Age += dt;
        if (!_tweening)
        {
            return;
        }
        _tweenElapsed += dt;
        float t = _tweenElapsed / _tweenDuration;
        if (t >= 1f)
        {
            Color = _tweenTo;
            _tweening = false;
        }
        else
        {
            Color = Color.Lerp(_tweenFrom, _tweenTo, t);
        }
    }
}
