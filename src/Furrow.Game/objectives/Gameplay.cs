using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// The objective watcher on a driven vehicle: turns the vehicle's trigger contacts into the level's
/// objectives and owns the victory and failure flows, the finish sequence and the attach-point sequences.
/// </summary>
public sealed partial class Gameplay : Behaviour
{
    private GameObject? destroy;

    /// <summary>The watcher that started last; the victory flows take their panel and sound from it.</summary>
    public static Gameplay? instace;

    public GameObject failpanal = null!;
    public GameObject w8panal = null!;
    public GameObject cropbtn = null!;
    public GameObject damypositionlvl2 = null!;
    public GameObject damypositionlvl22 = null!;
    public GameObject victorypanal = null!;
    public GameObject damypositionlvl4 = null!;
    public GameObject damypositionlvl42 = null!;
    public GameObject damypositionlvl5 = null!;
    public GameObject damypositionlvl52 = null!;
    public GameObject victorysound = null!;
    public GameObject damypositionlvl6 = null!;
    public GameObject damypositionlvl7 = null!;
    public GameObject water = null!;
    public GameObject driver = null!;
    public ChaseCameraBase chaseCamera = null!;
    /// <summary>The failure panel's line that says what went wrong; the scene gives it a general default.</summary>
    public Text failReasonText = null!;

    private bool _failReasonShown;

    protected override void Start()
    {
        Time.TimeScale = 1f;
        instace = this;
        AdSteps.HideBannersIfServed(this);
    }

    protected override void Update()
    {
        driver.SetActive(chaseCamera.ViewMode != ChaseCameraBase.WheelView);
    }

    // Every check is made, in order, even after a match or after the other object was destroyed
    // (the destroy is deferred, so name and tag still read). A step that throws ends this contact.
    protected override void OnTriggerEnter(GameObject other)
    {
        if (other.Tag == "fail")
        {
            water.SetActive(false);
            WaitPanel.Show(RunningLevel.Controller.waitpnl, "Stopping the job…");
            StartSequence(nameof(failaddscall));
            ShowFailReason(other);
        }

        if (other.Name == "enter")
        {
            Destroy(other);
            var level = RunningLevel.Controller;
            level.chasecam.SetActive(false);
            level.playerbtn.SetActive(false);
            RunningLevel.Drag(level.hervester, 5f);
            level.controlbtn.GetChild(1).SetActive(true);
            RunningLevel.Child(4).SetActive(true);
            RunningLevel.Child(7).SetActive(false);
            RunningLevel.Child(10).SetActive(false);
            RunningLevel.Child(11).SetActive(false);
        }

        if (other.Name == "enter2")
        {
            Destroy(other);
            RunningLevel.Child(10).SetActive(false);
            RunningLevel.Child(7).SetActive(false);
            var level = RunningLevel.Controller;
            level.chasecam.SetActive(false);
            RunningLevel.Child(11).SetActive(true);
            level.playerbtn.SetActive(false);
            RunningLevel.Drag(level.tractor, 5f);
            if (Mainmanue.levelno == 3) level.controlbtn.GetChild(5).SetActive(true);
            if (Mainmanue.levelno == 4) level.controlbtn.GetChild(7).SetActive(true);
        }

        if (other.Tag == "checkpoints")
        {
            other.GetChild(0).SetActive(true);
            other.GetChild(1).SetActive(false);
            other.GetChild(2).SetActive(false);
            destroy = other;
            StartSequence(nameof(checkpointscall));
        }

        if (other.Name == "finish" && IsFinishLevel(Mainmanue.levelno))
        {
            other.Require<BoxCollider>().Enabled = false;
            var level = RunningLevel.Controller;
            level.playerbtn.SetActive(false);
            level.chasecam.SetActive(false);
            level.tractor.GetChild(0).SetActive(true);
            RunningLevel.Drag(level.tractor, 5f);
            other.GetChild(0).SetActive(false);
            other.GetChild(1).SetActive(true);
            StartSequence(nameof(finishcall));
        }

        if (other.Name == "attachpoint") StartAttachPoint(other, nameof(attachpointcall));
        if (other.Name == "attachpoint2") StartAttachPoint(other, nameof(attachpoint2call));
        if (other.Name == "attachpoint3") StartAttachPoint(other, nameof(attachpoint3call));
        if (other.Name == "attachpoint4") StartAttachPoint(other, nameof(attachpoint4call));
    }

    // The first failure is what went wrong: a vehicle that rolls on into a second volume (the canal's
    // other reach, the next stretch of the ravine) leaves the panel's reason as it was.
    private void ShowFailReason(GameObject volume)
    {
        if (_failReasonShown) return;
        var reason = volume.GetComponent<FailReason>();
        if (reason == null || string.IsNullOrWhiteSpace(reason.reason)) return;
        failReasonText.Value = reason.reason;
        _failReasonShown = true;
    }

    private static bool IsFinishLevel(int level) => level is 1 or 2 or 7 or 8 or 9;

    private void StartAttachPoint(GameObject volume, string sequence)
    {
        Destroy(volume);
        RunningLevel.Drag(RunningLevel.Controller.tractor, 5f);
        StartSequence(sequence);
    }

    /// <summary>Destroys the checkpoint volume entered last, if there is one and it still exists.</summary>
    private void DestroyRecordedCheckpoint()
    {
        if (destroy != null && !destroy.IsDestroyed) Destroy(destroy);
    }

    private IEnumerator<float> checkpointscall()
    {
        yield return 5f;
        DestroyRecordedCheckpoint();
    }

    private IEnumerator<float> addscall() => VictoryFlow.Run(this);

    private IEnumerator<float> failaddscall()
    {
        yield return 1f;
        AdSteps.ShowInterstitial(this);
        yield return 1f;
        AdSteps.ShowPauseBanners(this);
        failpanal.SetActive(true);
        RunningLevel.Controller.waitpnl.SetActive(false);
    }
}
