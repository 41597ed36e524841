/*
 * Runs the timed hand-overs that follow the instruction panel and the two lowering prompts, each
 * as a sequence that switches scene objects on and off, with waits between steps where needed.
 * Many of those objects are picked by child position, so the numbers have to match the child order
 * of the level being played. Switching on playerbtn also lets the guidance and the speedometer
 * show, since ObjectiveFinder.ControlsShowing tests that object.
 */
using Furrow.Engine;

namespace Furrow.Game;

public sealed partial class gamemanager
{
    /// <summary>After the instruction panel: level 0 plays the walk to the harvester first; the others hand over at once.</summary>
    private IEnumerator<float> instructionokcall()
    {
        int level = Mainmanue.levelno;
        if (level == 0)
        {
            var levelZero = levels[0];
            // The walk gets a wait of 10 and the next stage 1.8, so the controls appear 11.8 into
            // the sequence.
            levelZero.GetChild(1).Require<PathMover>().Enabled = true;
            levelZero.GetChild(1).Require<AnimationController>().Enabled = true;
            levelZero.GetChild(2).Require<AnimationController>().Enabled = true;
            Prompt(0).SetActive(true);
            yield return 10f;
            Child(1).SetActive(false);
            Child(3).SetActive(true);
            yield return 1.8f;
            // The panel goes up before the swap below and comes down after a wait of 2, so the
            // objects change over while the message is showing.
            WaitPanel.Show(w8panal2, "The farmer climbs into the combine…");
            chasecam.SetActive(true);
            playerbtn.SetActive(true);
            // From here ObjectiveFinder.DrivenVehicle can return the harvester, provided tractor
            // is not active, because it tests tractor first.
            hervester.SetActive(true);
            Child(7).SetActive(true);
            Child(10).SetActive(true);
            Child(11).SetActive(true);
            Child(12).SetActive(true);
            Child(5).SetActive(false);
            Child(2).SetActive(false);
            Child(3).SetActive(false);
            yield return 2f;
            w8panal2.SetActive(false);
            yield break;
        }

        // Level 0 has already left above; a number outside 1 to 9, such as 10, ends here with the
        // controls untouched.
        if (level < 1 || level > 9) yield break;
        playerbtn.SetActive(true);
        switch (level)
        {
            case 1:
                Child(6).SetActive(true);
                Child(7).SetActive(true);
                break;
            case 2:
                Child(9).SetActive(true);
                Child(10).SetActive(true);
                break;
            case 3:
            case 4:
                Child(2).SetActive(true);
                Child(3).SetActive(true);
                break;
            case 5:
                Child(2).SetActive(true);
                Child(3).SetActive(true);
                Child(4).SetActive(false);
                Child(5).SetActive(false);
                break;
            case 6:
                Child(1).SetActive(true);
                Child(2).SetActive(true);
                Child(5).SetActive(true);
                break;
            case 7:
                Child(1).SetActive(true);
                Child(0).SetActive(true);
                break;
            case 8:
                Child(1).SetActive(true);
                Child(2).SetActive(true);
                break;
            case 9:
                Child(2).SetActive(true);
                Child(3).SetActive(true);
                break;
        }
    }

    /// <summary>After the header-down prompt: controls back and the harvester released from its hold.</summary>
    private IEnumerator<float> hrvstrdowncall()
    {
        yield return 4f;
        chasecam.SetActive(true);
        // HoldForClosingScene hides this bar again, together with the controls, when the crop task
        // ends.
        fillerbar.SetActive(true);
        playerbtn.SetActive(true);
        Child(4).SetActive(false);
        Child(6).SetActive(false);
        // Set only after the wait of 4, so this sequence leaves the harvester's drag as it was
        // until the controls are back.
        hervester.Require<Rigidbody>().Drag = 0.01f;
    }

    /// <summary>After the implement-down prompt of levels 3 and 4; the tractor keeps its held drag.</summary>
    private IEnumerator<float> cultivatordownbtncall()
    {
        // On any other level the sequence ends before its first wait and changes nothing.
        if (Mainmanue.levelno != 3 && Mainmanue.levelno != 4) yield break;
        yield return 2f;
        chasecam.SetActive(true);
        playerbtn.SetActive(true);
        fillerbar.SetActive(true);
        Child(11).SetActive(false);
    }
}
