namespace Furrow.Engine;

/// <summary>A horizontal slider with a value in 0..1. Pressing it runs its press actions (it becomes the live slider).</summary>
public sealed class Slider : Component
{
    private float _value;
    public readonly List<UiAction> OnPress = new();
    public bool Interactable = true;

    public float Value
    {
        get => _value;
        set => _value = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
    }

    public void Press()
    {
        for (int i = 0; i < OnPress.Count; i++)
        {
            try { OnPress[i].Run(); }
            catch (Exception ex) { GameObject.Engine?.Log.Info($"step failed: slider '{GameObject.Path}': {ex.Message}"); return; }
        }
    }
}
