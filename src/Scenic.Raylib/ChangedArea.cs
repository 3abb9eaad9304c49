namespace Scenic.Raylib;

/// <summary>The pixels a frame has to draw again, as a few boxes: changes far apart (a needle at
/// the top, a value at the bottom) stay apart instead of making one box over everything between
/// them. Boxes that would cost no more drawn as one are merged, and beyond <see cref="MostBoxes"/>
/// the two whose merging adds the fewest pixels.</summary>
internal sealed class ChangedArea
{
    /// <summary>Each box is drawn and sent to the window on its own, which has a cost of its own.</summary>
    public const int MostBoxes = 8;

    private readonly List<Rect> _boxes = new();

    public IReadOnlyList<Rect> Boxes => _boxes;

    public bool IsEmpty => _boxes.Count == 0;

    /// <summary>The one box around all of them (null when nothing changed).</summary>
    public Rect? Bounds
    {
        get
        {
            Rect? all = null;
            foreach (var box in _boxes)
                all = DrawCommands.Union(all, box);
            return all;
        }
    }

    /// <summary>The pixels of all boxes together (overlaps counted once per box).</summary>
    public float Area => _boxes.Sum(b => b.Width * b.Height);

    public void Clear() => _boxes.Clear();

    public void Add(Rect box)
    {
        // A merged box may now cover another one cheaply too.
        for (var i = 0; i < _boxes.Count; i++)
        {
            if (Growth(_boxes[i], box) > 0)
                continue;
            box = DrawCommands.Union(_boxes[i], box);
            _boxes.RemoveAt(i);
            i = -1;
        }
        _boxes.Add(box);
        if (_boxes.Count > MostBoxes)
            MergeCheapestPair();
    }

    private void MergeCheapestPair()
    {
        var (first, second, least) = (0, 1, float.MaxValue);
        for (var i = 0; i < _boxes.Count; i++)
            for (var j = i + 1; j < _boxes.Count; j++)
                if (Growth(_boxes[i], _boxes[j]) is var growth && growth < least)
                    (first, second, least) = (i, j, growth);
        var merged = DrawCommands.Union(_boxes[first], _boxes[second]);
        _boxes.RemoveAt(second);
        _boxes.RemoveAt(first);
        Add(merged);
    }

    /// <summary>How many more pixels one box around both covers than the two do.</summary>
    private static float Growth(Rect a, Rect b)
    {
        var union = DrawCommands.Union(a, b);
        return union.Width * union.Height - a.Width * a.Height - b.Width * b.Height;
    }
}
