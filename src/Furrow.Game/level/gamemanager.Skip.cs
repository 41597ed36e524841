using Furrow.Engine;

namespace Furrow.Game;

public sealed partial class gamemanager
{
    /// <summary>Cuts the intro short and brings the level to its hand-over (levels 2 and 9 replay their last stretch).</summary>
    private IEnumerator<float> skipcall()
    {
        yield return 0.001f;
        StopSequence("levelscene");

        switch (Mainmanue.levelno)
        {
            case 0:
                Prompt(0).SetActive(true);
                Child(0).SetActive(false);
                Child(2).SetActive(true);
                break;

            case 1:
                LevelSound.SetActive(true);
                Child(0).SetActive(false);
                Child(1).SetActive(false);
                Prompt(2).SetActive(true);
                chasecam.SetActive(true);
                skip.SetActive(false);
                tractor.SetActive(true);
                break;

            case 2:
                LevelSound.SetActive(true);
                Child(0).SetActive(false);
                Child(3).SetActive(true);
                Child(4).SetActive(true);
                Child(5).SetActive(true);
                Child(6).SetActive(false);
                Child(7).SetActive(false);
                yield return 5.8f;
                Child(4).SetActive(false);
                Child(5).SetActive(false);
                Child(8).SetActive(true);
                Child(2).GetChild(0).SetActive(true);
                yield return 9f;
                WaitPanel.Show(w8panal2, LoadingBales);
                yield return 2f;
                Child(3).SetActive(false);
                Child(4).SetActive(false);
                Child(5).SetActive(false);
                Child(1).SetActive(false);
                Child(2).SetActive(false);
                Child(8).SetActive(false);
                Prompt(3).SetActive(true);
                chasecam.SetActive(true);
                skip.SetActive(false);
                tractor.SetActive(true);
                trolly.SetActive(true);
                SetChaseCamera(20f, 5f);
                TrolleyLoad(0).SetActive(true);
                Child(11).SetActive(false);
                w8panal2.SetActive(false);
                break;

            case 3:
                LevelSound.SetActive(true);
                Child(0).SetActive(false);
                Child(1).SetActive(false);
                Prompt(4).SetActive(true);
                chasecam.SetActive(true);
                skip.SetActive(false);
                tractor.SetActive(true);
                break;

            case 4:
                LevelSound.SetActive(true);
                Child(0).SetActive(false);
                Child(1).SetActive(false);
                Prompt(6).SetActive(true);
                chasecam.SetActive(true);
                skip.SetActive(false);
                tractor.SetActive(true);
                break;

            case 5:
                LevelSound.SetActive(true);
                Child(0).SetActive(false);
                Child(1).SetActive(false);
                Prompt(8).SetActive(true);
                chasecam.SetActive(true);
                skip.SetActive(false);
                tractor.SetActive(true);
                break;

            case 6:
                LevelSound.SetActive(true);
                Child(0).SetActive(false);
                Child(3).SetActive(false);
                Child(4).SetActive(false);
                Prompt(9).SetActive(true);
                chasecam.SetActive(true);
                skip.SetActive(false);
                tractor.SetActive(true);
                trolly.SetActive(true);
                SetChaseCamera(20f, 5f);
                break;

            // Level 7 hands over at 0.5 s, before a skip can matter: nothing to do.

            case 8:
                LevelSound.SetActive(true);
                skip.SetActive(false);
                Child(0).SetActive(false);
                Prompt(12).SetActive(true);
                chasecam.SetActive(true);
                tractor.SetActive(true);
                trolly.SetActive(true);
                TrolleyLoad(3).SetActive(true);
                SetChaseCamera(20f, 5f);
                break;

            case 9:
                LevelSound.SetActive(true);
                skip.SetActive(false);
                Child(0).SetActive(false);
                Child(4).SetActive(false);
                Child(5).SetActive(false);
                Child(1).SetActive(true);
                Child(6).SetActive(true);
                yield return 7f;
                Child(1).SetActive(false);
                Prompt(11).SetActive(true);
                chasecam.SetActive(true);
                tractor.SetActive(true);
                trolly.SetActive(true);
                TrolleyLoad(2).SetActive(true);
                SetChaseCamera(20f, 5f);
                break;
        }
    }
}
