using System.Globalization;
using Quillo.Engine;
using Quillo.Engine.UI;
using Quillo.Gameplay;

namespace Quillo.Screens;

/// <summary>
/// The pause panel. Every time it opens it shows the run's score as it is now. Its start-up (the first
/// time it is shown in a game scene) stores that score as a finished score, since a player may leave from
/// here; later pauses store nothing, but leaving through Back stores the score reached if it is higher.
/// </summary>
public sealed class Panel_Pause : Component
{
    public Label? Text_Score;
    public SceneObject? btn_Resum;
    public SceneObject? btn_Back;

    protected override void OnShown() => ShowScore();

    protected override void Start() => Status().StoreScore(ShowScore());

    private int ShowScore()
    {
        int score = Sc_Game_Camera.instance?.MaxScore
            ?? throw new InvalidOperationException("The pause panel needs the game scene's camera controller.");
        if (Text_Score != null)
        {
            Text_Score.Text = score.ToString(CultureInfo.InvariantCulture);
        }
        return score;
    }

    /// <summary>Resumes as the Resume button does (the pause key's way back): through that button when there is one.</summary>
    public void Resume()
    {
        if (btn_Resum?.GetComponent<Button>() is Button button)
        {
            button.Click();
        }
        else
        {
            Btn_Resum();
        }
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
        Status().StoreReachedScore();
        Engine.Time.TimeScale = 1f;
        Engine.LoadScene(SceneNames.StartMenu);
    }

    private static Panel_Status Status() =>
        Panel_Status.instance ?? throw new InvalidOperationException("The pause panel needs the game scene's status panel.");
}
