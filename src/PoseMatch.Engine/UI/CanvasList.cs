namespace PoseMatch.Engine.UI;

/// <summary>
/// The canvases switched on, which the hit tester, the shortcut keys and the draw list all walk. Kept sorted
/// lazily: a canvas may change its sort order at any time, so every reader asks for <see cref="InDrawOrder"/>.
/// </summary>
internal sealed class CanvasList
{
    private readonly List<Canvas> canvases = [];

    /// <summary>The canvases sorted by sort order, ties in the order they were switched on (topmost last).</summary>
    public List<Canvas> InDrawOrder
    {
        get
        {
            Sort();
            return canvases;
        }
    }

    public void Add(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
        }
    }

    public void Remove(Canvas canvas) => canvases.Remove(canvas);

    public void Clear() => canvases.Clear();

    /// <summary>Lets every canvas follow the screen; a canvas switched on or off meanwhile is seen at once.</summary>
    public void FollowScreen()
    {
        for (int i = 0; i < canvases.Count; i++)
        {
            canvases[i].FollowScreen();
        }
    }

    private void Sort()
    {
        // Insertion sort: stable, allocation-free, and the list is a handful long.
        for (int i = 1; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = c;
        }
    }
}
