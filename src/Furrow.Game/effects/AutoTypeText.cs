using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// Types its widget's text out one character at a time each time its object is activated, with a
/// click per character while the "Music" integer read is 0. Deactivation empties the widget.
/// </summary>
public sealed class AutoTypeText : Behaviour
{
    public float letterPause = 0.2f;
    public AudioClip? sound;
    public string word = "";
    public bool music = true;

    protected override void OnEnable()
    {
        var widget = GameObject.Require<Text>();
        word = widget.Value;
        widget.Value = "";
        StartSequence("TypeText", TypeText());
    }

    protected override void OnDisable() => GameObject.Require<Text>().Value = "";

    private IEnumerator<float> TypeText()
    {
        var widget = GameObject.Require<Text>();
        string typing = word;
        for (int i = 0; i < typing.Length; i++)
        {
            widget.Value = Append(widget.Value, typing, i);
            if (Engine.Prefs.GetInt(VolumeKeys.Music) == 0 && sound != null)
                GameObject.Require<AudioSource>().PlayOneShot(sound);
            yield return letterPause;
        }
    }

    // One new string per character shown, and none in between.
    private static string Append(string current, string typing, int index) =>
        string.Concat(current.AsSpan(), typing.AsSpan(index, 1));
}
