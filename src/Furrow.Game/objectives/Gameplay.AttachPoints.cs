using Furrow.Engine;

namespace Furrow.Game;

// The scripted moments at the attach-point volumes. The first two hand the tractor back at a second
// marker; the last two end the level with the victory flow.
public sealed partial class Gameplay
{
    private IEnumerator<float> attachpointcall()
    {
        var level = RunningLevel.Controller;
        level.chasecam.SetActive(false);
        level.playerbtn.SetActive(false);
        WaitPanel.Show(w8panal, "Pulling up to the trolley…");
        level.tractor.Transform.PlaceAt(damypositionlvl2);
        RunningLevel.Child(4).GetChild(0).SetActive(false);
        RunningLevel.Child(6).SetActive(false);
        RunningLevel.Child(7).SetActive(false);
        yield return 2f;

        w8panal.SetActive(false);
        RunningLevel.Child(3).SetActive(true);
        var helper = RunningLevel.Child(2);
        helper.SetActive(true);
        helper.Require<AnimationController>().Enabled = true;
        yield return 6f;

        RunningLevel.Child(2).SetActive(false);
        WaitPanel.Show(w8panal, "Hitched! Lining up for the road…");
        RunningLevel.Child(3).SetActive(false);
        RunningLevel.Child(4).SetActive(false);
        RunningLevel.Child(8).SetActive(true);
        RunningLevel.Child(7).SetActive(true);
        yield return 2f;

        level = RunningLevel.Controller;
        w8panal.SetActive(false);
        level.tractor.Transform.PlaceAt(damypositionlvl22);
        RunningLevel.Drag(level.tractor, 0.01f);
        level.trolly.SetActive(true);
        RunningLevel.SetChaseCamera(21f, 5f);
        level.chasecam.SetActive(true);
        level.playerbtn.SetActive(true);
    }

    private IEnumerator<float> attachpoint2call()
    {
        var level = RunningLevel.Controller;
        level.chasecam.SetActive(false);
        level.playerbtn.SetActive(false);
        WaitPanel.Show(w8panal, ImplementLine(backing: true));
        level.tractor.Transform.PlaceAt(damypositionlvl4);
        RunningLevel.Child(2).SetActive(false);
        RunningLevel.Child(3).SetActive(false);
        yield return 2f;

        w8panal.SetActive(false);
        RunningLevel.Child(4).SetActive(true);
        RunningLevel.Child(5).SetActive(true);
        yield return 3f;

        WaitPanel.Show(w8panal, ImplementLine(backing: false));
        RunningLevel.Child(3).SetActive(false);
        RunningLevel.Child(5).SetActive(false);
        RunningLevel.Child(6).SetActive(true);
        RunningLevel.Child(7).SetActive(true);
        RunningLevel.Child(8).SetActive(false);
        RunningLevel.Child(9).SetActive(true);
        RunningLevel.Child(10).SetActive(true);
        yield return 2f;

        level = RunningLevel.Controller;
        w8panal.SetActive(false);
        if (Mainmanue.levelno == 3) level.tractor.GetChild(1).SetActive(true);
        if (Mainmanue.levelno == 4) level.tractor.GetChild(3).SetActive(true);
        level.tractor.Transform.PlaceAt(damypositionlvl42);
        RunningLevel.Drag(level.tractor, 0.01f);
        RunningLevel.SetChaseCamera(14f, 6f);
        RunningLevel.Child(4).SetActive(false);
        level.chasecam.SetActive(true);
        level.playerbtn.SetActive(true);
    }

    private IEnumerator<float> attachpoint3call()
    {
        var level = RunningLevel.Controller;
        level.chasecam.SetActive(false);
        level.playerbtn.SetActive(false);
        WaitPanel.Show(w8panal, "Stopping at the cattle shed…");
        level.tractor.Transform.PlaceAt(damypositionlvl6);
        RunningLevel.Child(2).SetActive(false);
        RunningLevel.Child(3).SetActive(false);
        yield return 2f;

        w8panal.SetActive(false);
        RunningLevel.Controller.allsounds.SetActive(false);
        var scene = RunningLevel.Child(6);
        for (int k = 0; k <= 4; k++) scene.GetChild(k).Require<AnimationController>().Enabled = true;
        yield return 20f;

        RunningLevel.Child(6).SetActive(false);
        WaitPanel.Show(RunningLevel.Controller.waitpnl, VictoryFlow.Wrapping);
        StartSequence(nameof(addscall));
        DestroyRecordedCheckpoint();
    }

    private IEnumerator<float> attachpoint4call()
    {
        var level = RunningLevel.Controller;
        level.chasecam.SetActive(false);
        level.playerbtn.SetActive(false);
        WaitPanel.Show(w8panal, "Pulling into the bay under the chute…");
        level.tractor.Transform.PlaceAt(damypositionlvl7);
        RunningLevel.Child(1).SetActive(false);
        RunningLevel.Child(2).SetActive(false);
        RunningLevel.Child(7).SetActive(false);
        RunningLevel.Child(8).SetActive(false);
        RunningLevel.Child(6).SetActive(true);
        RunningLevel.Child(9).SetActive(true);
        RunningLevel.Child(10).SetActive(true);
        level.trolly.SetActive(false);
        RunningLevel.Child(11).SetActive(true);
        yield return 2f;

        w8panal.SetActive(false);
        yield return 6f;

        WaitPanel.Show(w8panal, "Filling the trolley with grain…");
        RunningLevel.Child(5).SetActive(false);
        RunningLevel.Child(8).SetActive(false);
        RunningLevel.Child(11).SetActive(true);
        RunningLevel.Child(12).SetActive(true);
        RunningLevel.Child(13).SetActive(true);
        RunningLevel.Child(14).SetActive(true);
        RunningLevel.Child(10).SetActive(false);
        RunningLevel.Child(9).SetActive(false);
        RunningLevel.Child(14).SetActive(false);
        yield return 2f;

        level = RunningLevel.Controller;
        w8panal.SetActive(false);
        level.tractor.GetChild(0).SetActive(true);
        level.tractor.GetChild(2).SetActive(true);
        yield return 10f;

        level = RunningLevel.Controller;
        level.tractor.GetChild(0).SetActive(false);
        level.tractor.GetChild(2).SetActive(false);
        level.allsounds.SetActive(false);
        WaitPanel.Show(level.waitpnl, VictoryFlow.Wrapping);
        StartSequence(nameof(addscall));
        DestroyRecordedCheckpoint();
    }

    // Levels 3 and 4 share the coupling scene: the cultivator, or the seed drill.
    private static string ImplementLine(bool backing) => Mainmanue.levelno == 4
        ? backing ? "Backing up to the seed drill…" : "Coupling the seed drill…"
        : backing ? "Backing up to the cultivator…" : "Coupling the cultivator…";
}
