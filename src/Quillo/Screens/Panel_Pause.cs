using System.Globalization;
using Quillo.Engine;
using Quillo.Engine.UI;
using Quillo.Gameplay;

namespace Quillo.Screens;

/// <summary>
/// The pause panel. Every time it opens it shows the run's score as it is now and stores it as the run's
/// record (the first pause adds it, later ones raise it), so nothing is lost if the game is killed while
/// paused; the run's later stores (Back, game over, a closed window) raise that same record.
/// </summary>
public sealed partial class Panel_Pause : Component
{
    public Label? Text_Score;
    public SceneObject? btn_Resum;
    public SceneObject? btn_Back;

    protected override void OnShown() => Status().StoreRunSoFar(ShowScore());

    protected override void Start() => Status().StoreRunSoFar(ShowScore());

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
