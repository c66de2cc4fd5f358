namespace Quillo.Engine.Audio;

/// <summary>
/// A gain that never jumps: every change of its target is reached in a straight line over a fixed
/// time (a few milliseconds), so mute, pause and any other level edge come without a click.
/// </summary>
internal struct GainRamp(float value, int rampSamples)
{
    private float _target = value;
    private float _step;
    private int _left;

    public float Value { get; private set; } = value;

    public readonly float Target => _target;

    public readonly bool Settled => _left == 0;

    public void Set(float target)
    {
        if (target == _target)
        {
            return;
        }
        _target = target;
        _left = Math.Max(1, rampSamples);
        _step = (target - Value) / _left;
    }

    /// <summary>The gain for the next sample.</summary>
    public float Next()
    {
        if (_left > 0)
        {
            _left--;
            Value = _left == 0 ? _target : Value + _step;
        }
        return Value;
    }
}
