namespace Furrow.Engine;

/// <summary>Why a control cannot be pressed now (<see cref="UiQueries.PressBlock"/>).</summary>
public enum PressBlock { None, Gone, Hidden, Disabled, UnderModal, UnderOverlay }

/// <summary>Questions about the UI tree that both the window and the headless tools ask.</summary>
public static class UiQueries
{
    /// <summary>
    /// Whether the player could press or drag <paramref name="control"/> (a button or a slider) now: the one rule
    /// the window's input, the scenario runner and the bots share. Allocates nothing; walks the scene once when the
    /// control is otherwise pressable (for the covering modal).
    /// </summary>
    public static bool CanPress(GameObject? control) => PressBlockOf(control, out _) == PressBlock.None;

    /// <summary>What keeps <paramref name="control"/> from being pressed; <paramref name="cover"/> is the covering modal panel, if that is it.</summary>
    public static PressBlock PressBlockOf(GameObject? control, out GameObject? cover)
    {
        cover = null;
        if (control == null || control.IsDestroyed) return PressBlock.Gone;
        if (!control.ActiveInHierarchy) return PressBlock.Hidden;
        bool usable = control.GetComponent<Button>() is { Enabled: true, Interactable: true } ||
                      control.GetComponent<Slider>() is { Enabled: true, Interactable: true };
        if (!usable) return PressBlock.Disabled;
        if (control.Scene?.Engine?.Services.Find<IInputOverlay>() is { HoldsInput: true }) return PressBlock.UnderOverlay;
        cover = CoveringModal(control);
        return cover == null ? PressBlock.None : PressBlock.UnderModal;
    }

    /// <summary>
    /// Whether a live modal panel drawn after <paramref name="control"/> (later in hierarchy order, on a
    /// canvas of the same or higher sort order) covers it. A modal panel never covers its own contents.
    /// </summary>
    public static GameObject? CoveringModal(GameObject control)
    {
        var scene = control.Scene;
        if (scene == null) return null;
        int order = 0, controlOrder = -1, controlSort = CanvasSort(control);
        GameObject? found = null;
        for (int i = 0; i < scene.Roots.Count && found == null; i++)
            Walk(scene.Roots[i], control, controlSort, ref order, ref controlOrder, ref found);
        return found;
    }

    private static void Walk(GameObject o, GameObject control, int controlSort, ref int order, ref int controlOrder, ref GameObject? found)
    {
        if (!o.ActiveInHierarchy || found != null) return;
        order++;
        if (o == control) controlOrder = order;
        var panel = o.GetComponent<Panel>();
        if (panel is { Modal: true, Enabled: true } && !IsAncestor(o, control))
        {
            int sort = CanvasSort(o);
            if (sort > controlSort || (sort == controlSort && controlOrder >= 0)) { found = o; return; }
        }
        for (int i = 0; i < o.Children.Count; i++) Walk(o.Children[i], control, controlSort, ref order, ref controlOrder, ref found);
    }

    private static bool IsAncestor(GameObject a, GameObject b)
    {
        for (var p = b; p != null; p = p.Parent) if (p == a) return true;
        return false;
    }

    public static int CanvasSort(GameObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var c = p.GetComponent<Canvas>();
            if (c != null) return c.SortOrder;
        }
        return 0;
    }
}
