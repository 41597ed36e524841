using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// Counts the crop volumes that the cutting part it sits on passes through, drives the harvest readout and
/// bars, and when the count first reaches the task's threshold halts the vehicle and starts the completion sequence.
/// </summary>
public sealed partial class cropcutting : Behaviour
{
    public const float WheatFill = 0.0145f;
    public const float CultivateFill = 0.003f;
    public const float SowFill = 0.0045f;

    public GameObject? destroy;
    public Image progressbarfill = null!;
    public int count;
    public Text ProgressIndicator = null!;
    public Image LoadingBar = null!;
    public float currentValue;
    public float speed;
    public RectTransform handleMarker = null!;
    public float handleMinX;
    public float handleMaxX;

    private const float TunedFrameTime = 1f / 60f;

    // Contacts go on counting after the threshold (several crop volumes can be entered in the frame that
    // reaches it), but the task ends once: a second completion would play the closing scene and ask for
    // its interstitial again.
    private bool _completionStarted;

    private readonly record struct CropTask(string Tag, float FillFactor, int Threshold, bool Harvester, string Completion);

    // "wheatcutting" is the harvester's task; the other two are tractor tasks.
    private static readonly CropTask[] Tasks =
    [
        new("wheatcutting", WheatFill, 70, true, nameof(wheatcuttingcall)),
        new("wheatcutting2", CultivateFill, 350, false, nameof(wheatcutting2call)),
        new("wheatcutting3", SowFill, 230, false, nameof(wheatcutting3call)),
    ];

    protected override void Start()
    {
        count = 0;
        _completionStarted = false;
        var bar = LoadingBar.GameObject.Require<RectTransform>().Rect;
        handleMinX = bar.XMin;
        handleMaxX = bar.XMax;
    }

    protected override void Update()
    {
        float fill = Math.Clamp(LoadingBar.FillAmount, 0f, 1f);
        float x = handleMinX + fill * (handleMaxX - handleMinX);
        handleMarker.AnchoredPosition = new Vector2(x, handleMarker.AnchoredPosition.Y);
    }

    protected override void OnTriggerEnter(GameObject other)
    {
        for (int i = 0; i < Tasks.Length; i++)
            if (other.Tag == Tasks[i].Tag) Count(other, Tasks[i]);
    }

    private void Count(GameObject crop, in CropTask task)
    {
        count++;
        // Each contact counts one frame of the 60 a second the speeds are tuned for: with the frame's own time
        // the same field read 41% done on a 144 Hz screen and 100% on a 60 Hz one.
        PercentReadout.Apply(ref currentValue, speed, TunedFrameTime * Time.TimeScale, ProgressIndicator, LoadingBar);
        progressbarfill.FillAmount = (float)count * task.FillFactor;

        if (task.Harvester)
        {
            crop.GetChild(0).SetActive(false);
            crop.GetChild(1).SetActive(true);
            CutterAnimation().Enabled = true;
        }
        else
        {
            crop.GetChild(0).SetActive(true);
        }

        crop.Require<BoxCollider>().Enabled = false;

        if (count >= task.Threshold && !_completionStarted)
        {
            _completionStarted = true;
            var level = RunningLevel.Controller;
            var vehicle = task.Harvester ? level.hervester : level.tractor;
            vehicle.Require<Rigidbody>().IsKinematic = true;
            StartSequence(task.Completion);
        }

        destroy = crop;
    }

    /// <summary>The harvester's reel and cutter bar: child 0 of child 0 of <c>hervester</c>.</summary>
    private static AnimationController CutterAnimation() =>
        RunningLevel.Controller.hervester.GetChild(0).GetChild(0).Require<AnimationController>();
}
