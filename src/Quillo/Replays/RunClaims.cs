using System.Globalization;
using Quillo.Engine;
using Quillo.Gameplay;
using Quillo.Level;

namespace Quillo.Replays;

/// <summary>What a run reached, as a replay claims it and a replay's playing must reach again.</summary>
public readonly record struct RunClaims(int Score, double GameSeconds, int Level, float Height, bool GameOver)
{
    /// <summary>The game scene's state now; <paramref name="startTime"/> is the game time the run began at.</summary>
    public static RunClaims Of(Scene scene, double startTime)
    {
        Sc_Game_Camera? follow = scene.FindComponent<Sc_Game_Camera>();
        PlatformGenerate? generator = scene.FindComponent<PlatformGenerate>();
        Tarko? tarko = scene.FindComponent<Tarko>();
        return new RunClaims(
            follow?.MaxScore ?? 0,
            scene.Engine.Time.Time - startTime,
            generator?.gamelevel?.CurrentLevel.LevelNumber ?? 0,
            tarko?.Owner.Position.Y ?? 0f,
            follow?.IsGameOver ?? false);
    }

    /// <summary>Equal to the last bit, as one simulation gives twice.</summary>
    public bool SameAs(RunClaims other) =>
        Score == other.Score && Level == other.Level && GameOver == other.GameOver
        && BitConverter.DoubleToInt64Bits(GameSeconds) == BitConverter.DoubleToInt64Bits(other.GameSeconds)
        && BitConverter.SingleToInt32Bits(Height) == BitConverter.SingleToInt32Bits(other.Height);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"score {Score}, level {Level}, height {Height:0.00}, {GameSeconds:0.00} s, {(GameOver ? "game over" : "not over")}");
}
