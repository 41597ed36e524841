/*
 * Plays the ending of a crop task: when the count reaches the task's threshold, Count starts one
 * of the three wheatcutting sequences by method name. Each hides the driving controls behind a
 * message panel, swaps child objects of the running level for the closing scene, waits, then
 * starts addscall for the victory flow and destroys the crop held in destroy. Scene objects are
 * reached by child position, so reordering a level's or vehicle's children changes what gets shown
 * or hidden.
 */
using Furrow.Engine;

namespace Furrow.Game;

// The end of a harvesting task: hand the vehicle over to its closing scene, then the victory flow.
public sealed partial class cropcutting
{
    /// <summary>
    /// Started for the "wheatcutting" tag when the count first reaches 70; its waits add up to 1 +
    /// 2 + 7 = 10 before the victory flow starts.
    /// </summary>
    private IEnumerator<float> wheatcuttingcall()
    {
        HoldForClosingScene("Harvest complete! Lifting the header…");
        yield return 1f;

        RunningLevel.Controller.w8panal2.SetActive(false);
        RunningLevel.Child(12).SetActive(false);
        RunningLevel.Child(18).SetActive(true);
        yield return 2f;

        var level = RunningLevel.Controller;
        level.chasecam.SetActive(false);
        var parts = level.hervester.GetChild(0);
        parts.GetChild(1).SetActive(true);
        parts.GetChild(2).SetActive(true);
        // Count enables this at each wheat contact, and nothing earlier in this sequence turns it
        // off.
        CutterAnimation().Enabled = false;
        yield return 7f;

        level = RunningLevel.Controller;
        WaitPanel.Show(level.waitpnl, VictoryFlow.Wrapping);
        StartSequence(nameof(addscall));
        RunningLevel.Child(6).SetActive(false);
        level.allsounds.GetChild(0).SetActive(false);
        // Count overwrites destroy at each contact, including any during the waits above, so this
        // removes just the last crop volume counted.
        Destroy(destroy);
    }

    private IEnumerator<float> wheatcutting2call()
    {
        HoldForClosingScene("Field worked! Raising the cultivator…");
        yield return 1f;

        RunningLevel.Controller.w8panal2.SetActive(false);
        RunningLevel.Child(16).SetActive(false);
        RunningLevel.Child(26).SetActive(true);
        yield return 2f;

        ShowTractorOutro();
        yield return 10f;

        var level = RunningLevel.Controller;
        WaitPanel.Show(level.waitpnl, VictoryFlow.Wrapping);
        StartSequence(nameof(addscall));
        level.allsounds.GetChild(0).SetActive(false);
        Destroy(destroy);
    }

    private IEnumerator<float> wheatcutting3call()
    {
        HoldForClosingScene("Field sown! Raising the seed drill…");
        yield return 1f;

        var level = RunningLevel.Controller;
        level.w8panal2.SetActive(false);
        RunningLevel.Child(18).SetActive(false);
        RunningLevel.Child(30).SetActive(true);
        var drill = level.tractor.GetChild(3);
        drill.GetChild(0).SetActive(false);
        drill.GetChild(1).SetActive(false);
        yield return 2f;

        ShowTractorOutro();
        yield return 10f;

        level = RunningLevel.Controller;
        level.allsounds.GetChild(0).SetActive(false);
        Destroy(destroy);
        WaitPanel.Show(level.waitpnl, VictoryFlow.Wrapping);
        StartSequence(nameof(addscall));
    }

    /// <summary>
    /// A method of this class so that StartSequence can be given its name; the callers do not yield
    /// on it and go straight on with their own clean-up.
    /// </summary>
    private IEnumerator<float> addscall() => VictoryFlow.Run(this);

    private static void HoldForClosingScene(string says)
    {
        var level = RunningLevel.Controller;
        level.playerbtn.SetActive(false);
        // The harvest bar belongs to the driving screen: it goes with the controls, not over the closing scene.
        level.fillerbar.SetActive(false);
        // Callers hide this same panel again after their first wait.
        WaitPanel.Show(level.w8panal2, says);
    }

    private static void ShowTractorOutro()
    {
        var level = RunningLevel.Controller;
        level.chasecam.SetActive(false);
        level.tractor.GetChild(0).SetActive(true);
        level.tractor.GetChild(2).SetActive(true);
    }
}
