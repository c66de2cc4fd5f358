using System.Globalization;
using Quillo.Engine;
using Quillo.Engine.UI;
using Quillo.Gameplay;
using Quillo.Records;
using Quillo.Scenes;

namespace Quillo.Screens;

/// <summary>
/// The pause panel. Its start-up runs the first time it is shown in a game scene: it shows the score
/// and stores it as a finished score (a player may leave from here). Pausing again shows that same
/// score and stores nothing new.
/// </summary>
public sealed class Panel_Pause : Component
{
    public Label? Text_Score;
    public SceneObject? btn_Resum;
    public SceneObject? btn_Back;

    protected override void Start()
    {
        int score = Sc_Game_Camera.instance?.MaxScore
            ?? throw new InvalidOperationException("The pause panel needs the game scene's camera controller.");
        if (Text_Score != null)
        {
            Text_Score.Text = score.ToString(CultureInfo.InvariantCulture);
        }
        Records().AddScore(score);
    }

    public void Btn_Resum()
    {
        Owner.SetActive(false);
        Engine.Time.TimeScale = 1f;
        // Play goes on, so the screen must stay awake again as it was before the pause.
        Sc_Game_Camera.instance?.toNeverSleepScreeTimeOut();
    }

    public void Btn_Back()
    {
        Engine.Time.TimeScale = 1f;
        Engine.LoadScene(StartMenuSceneBuilder.SceneName);
    }

    private static GameController Records() =>
        GameController.instance ?? throw new InvalidOperationException("The pause panel needs the scene's records controller.");
}
