using System.Globalization;
using Quillo.Scenes;

namespace Quillo;

/// <summary>
/// How the bench asks a window run to measure itself, through QUILLO_MEASURE, e.g.
/// "frames=600;vsync=off;scene=game": close after that many frames and report what they cost,
/// frames as fast as they come, opening straight on a run. Checks add "step=fixed" (each frame is a
/// sixtieth of a game second, however long it took: with vsync off a run plays fast) and "twins=on"
/// (every screenshot comes with the same frame drawn shape by shape). Not for players: nothing is set by default.
/// </summary>
internal sealed record WindowMeasure(int Frames, bool VSync, string Scene, bool FixedStep = false, bool Twins = false)
{
    public const string Variable = "QUILLO_MEASURE";

    public static WindowMeasure? FromEnvironment(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return null;
        }
        int frames = 600;
        bool vsync = true;
        string scene = SceneNames.StartMenu;
        bool fixedStep = false, twins = false;
        foreach (string part in value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] kv = part.Split('=', 2, StringSplitOptions.TrimEntries);
            switch (kv[0])
            {
                case "frames" when kv.Length == 2 && int.TryParse(kv[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0:
                    frames = n;
                    break;
                case "vsync" when kv.Length == 2:
                    vsync = kv[1] != "off";
                    break;
                case "scene" when kv.Length == 2 && kv[1] == "game":
                    scene = SceneNames.Game;
                    break;
                case "step" when kv.Length == 2:
                    fixedStep = kv[1] == "fixed";
                    break;
                case "twins" when kv.Length == 2:
                    twins = kv[1] == "on";
                    break;
            }
        }
        return new WindowMeasure(frames, vsync, scene, fixedStep, twins);
    }
}
