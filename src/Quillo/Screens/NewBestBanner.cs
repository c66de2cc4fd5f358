using System.Numerics;
using Quillo.Assets.Sounds;
using Quillo.Engine;
using Quillo.Engine.Audio;
using Quillo.Engine.Drawing;

namespace Quillo.Screens;

/// <summary>
/// The moment a run first beats the best score stored on this machine: "New best!" slides in under
/// the score with a shower of confetti and a rising chime, once per run. With no score stored yet
/// there is nothing to beat, so a first run is not celebrated on its first point.
/// </summary>
public sealed partial class NewBestBanner : Component, IScreenDrawable
{
    public const string Text = "New best!";

    private const float SlideIn = 0.35f;
    private const float Hold = 2.2f;
    private const float SlideOut = 0.3f;
    private const float Left = 16f;
    private const float Top = 80f;
    private static readonly Vector2 Size = new(176f, 40f);

    private static readonly Color[] ConfettiColors =
    [
        Color.FromHex("#FFC93C"), Color.FromHex("#FF6B6B"), Color.FromHex("#4ECDC4"),
        Color.FromHex("#A78BFA"), Color.FromHex("#7BD389"), Color.FromHex("#FF9F43"),
    ];

    private static readonly Color Card = Color.FromHex("#FFF6D6");
    private static readonly Color Edge = Color.FromHex("#E0B73A");

    // A deep amber: of the gold family, dark enough to read on the cream card.
    private static readonly Color Ink = Color.FromHex("#8A5A00");

    private readonly ParticlePool _confetti = new(72);
    private float _age = float.PositiveInfinity;
    private uint _seed = 0x6D2B79F5;

    /// <summary>How many times this run celebrated (0 or 1).</summary>
    public int Shown { get; private set; }

    public bool IsOnScreen => _age < SlideIn + Hold + SlideOut;

    public int ScreenLayer { get; set; }

    /// <summary>The score rose to <paramref name="score"/>; <paramref name="best"/> is the stored best it is held against.</summary>
    public void ScoreRose(int score, int best)
    {
        if (Shown > 0 || !Beats(score, best))
        {
            return;
        }
        Shown++;
        _age = 0f;
        Burst();
        Engine.Mixer().Duck(SoundLevels.BigMomentDuck, PlayerSounds.NewBest.DurationSeconds);
        Engine.PlayEffect(PlayerSounds.NewBest, SoundLevels.NewBest);
    }

    /// <summary>The same comparison that turns the score gold, against a best that exists.</summary>
    internal static bool Beats(int score, int best) => best > 0 && score > best;

    protected override void FrameTick()
    {
        if (!IsOnScreen && _confetti.AliveCount == 0)
        {
            return;
        }
        float dt = Engine.Time.DeltaTime;
        _age += dt;
        _confetti.Update(dt);
    }

    public void DrawOnScreen(ICanvas canvas)
    {
        // Behind the card: the burst comes out from under the banner and never hides its text.
        _confetti.Draw(canvas);
        if (IsOnScreen)
        {
            float x = Left + (Offset(_age) - 1f) * (Size.X + Left + 8f);
            var centre = new Vector2(x + Size.X / 2f, Top + Size.Y / 2f);
            canvas.FillRoundedRect(centre + new Vector2(0, 3), Size, 12f, new Color(59, 35, 20, 50));
            canvas.FillRoundedRect(centre, Size + new Vector2(4, 4), 14f, Edge);
            canvas.FillRoundedRect(centre, Size, 12f, Card);
            canvas.Text(Text, centre - new Vector2(0, 13f), 24f, Ink, TextAlign.Center);
        }
    }

    /// <summary>0 off screen to 1 in place: an ease-out slide in with a small overshoot, a hold, and a slide back.</summary>
    internal static float Offset(float age)
    {
        if (age < 0f)
        {
            return 0f;
        }
        if (age < SlideIn)
        {
            float t = age / SlideIn - 1f;
            const float back = 1.6f;
            return 1f + t * t * ((back + 1f) * t + back);
        }
        if (age < SlideIn + Hold)
        {
            return 1f;
        }
        float o = (age - SlideIn - Hold) / SlideOut;
        return o >= 1f ? 0f : 1f - o * o;
    }

    /// <summary>
    /// A shower from the card's lower edge, downward and out to the sides: never up over the score and
    /// level labels above the banner, and drawn behind the card, so no text is ever hidden.
    /// </summary>
    private void Burst()
    {
        var from = new Vector2(Left + Size.X * 0.5f, Top + Size.Y - 6f);
        for (int i = 0; i < _confetti.Capacity; i++)
        {
            float angle = Between(MathF.PI * 0.08f, MathF.PI * 0.92f);
            float speed = Between(120f, 340f);
            _confetti.Emit(new Particle
            {
                Position = from + new Vector2(Between(-70f, 70f), Between(-8f, 8f)),
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Acceleration = new Vector2(0, 520f),
                Drag = 1.4f,
                Life = Between(1.1f, 1.8f),
                Size = Between(3.5f, 6f),
                EndSize = 3f,
                Color = ConfettiColors[i % ConfettiColors.Length],
                Shape = ParticleShape.Square,
                Rotation = Between(0f, 360f),
                Spin = Between(-540f, 540f),
            });
        }
    }

    // Looks only: its own source, so the game's random draws stay as they are.
    private float Between(float a, float b)
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return a + (b - a) * (_seed / (float)uint.MaxValue);
    }
}
