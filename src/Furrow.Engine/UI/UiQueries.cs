namespace Furrow.Engine;

/// <summary>Questions about the UI tree that both the window and the headless tools ask.</summary>
public static class UiQueries
{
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
