using Furrow.Engine;

namespace Furrow.Game;

public sealed partial class Gameplay
{
    // Short branch for levels 1, 2, 8 and 9; the long one plays level 7's closing scene on the level root.
    private IEnumerator<float> finishcall()
    {
        int level = Mainmanue.levelno;
        if (level is 1 or 2 or 8 or 9)
        {
            var controller = RunningLevel.Controller;
            controller.tractor.GetChild(2).SetActive(true);
            yield return 10f;

            controller = RunningLevel.Controller;
            controller.tractor.GetChild(0).SetActive(false);
            controller.tractor.GetChild(2).SetActive(false);
            WaitPanel.Show(controller.waitpnl, VictoryFlow.Wrapping);
            controller.allsounds.SetActive(false);
            StartSequence(nameof(addscall));
        }
        else if (level == 7)
        {
            RunningLevel.Child(0).SetActive(false);
            RunningLevel.Child(1).SetActive(false);
            RunningLevel.Controller.tractor.GetChild(2).SetActive(true);
            yield return 10f;

            RunningLevel.Controller.tractor.GetChild(2).SetActive(false);
            WaitPanel.Show(w8panal, "Unloading the sacks at the market…");
            yield return 2f;

            var controller = RunningLevel.Controller;
            controller.tractor.GetChild(0).SetActive(false);
            controller.allsounds.SetActive(false);
            RunningLevel.Child(10).SetActive(false);
            RunningLevel.Child(16).SetActive(false);
            w8panal.SetActive(false);
            for (int k = 2; k <= 9; k++) RunningLevel.Child(k).SetActive(true);
            yield return 12f;

            for (int k = 2; k <= 9; k++) RunningLevel.Child(k).SetActive(false);
            WaitPanel.Show(RunningLevel.Controller.waitpnl, VictoryFlow.Wrapping);
            StartSequence(nameof(addscall));
        }
    }
}
