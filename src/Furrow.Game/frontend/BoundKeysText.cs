using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// A text that names keys: its <see cref="Text"/> is <see cref="Template"/> filled from the current bindings
/// (see <see cref="KeyWords"/>) each time it shows, so a key rebound in Settings reads right the next time.
/// </summary>
public sealed class BoundKeysText : Behaviour
{
    public string Template = "";

    protected override void OnEnable()
    {
        if (GameObject.GetComponent<Text>() is { } text) text.Value = KeyWords.Fill(Template, InputActions.Of(Engine));
    }
}
